using System.Globalization;
using Engine;

namespace BubbleBay.Tests.Parents;

public sealed class GateTests : IDisposable
{
    // New Year's Eve in UTC, already the next year on the device: the gate must count in the local year.
    private static readonly DateTime EveUtc = new(2026, 12, 31, 23, 30, 0, DateTimeKind.Utc);
    private const int LocalYear = 2027;

    private Runtime? _rt;
    private readonly ParentsWorld _w;

    public GateTests()
    {
        _w = new ParentsWorld(dates: new VirtualDateSource(EveUtc, () => _rt?.Clock.RealTime ?? 0, TimeSpan.FromHours(2)));
        _rt = _w.Rt;
    }

    public void Dispose() => _w.Dispose();

    private bool GateShown => _w.Gate.numeros!.ActiveInHierarchy;
    private bool MenuShown => _w.Gate.info!.ActiveInHierarchy;

    [Theory]
    [InlineData(18, true)]
    [InlineData(100, true)]
    [InlineData(17, false)]
    [InlineData(101, false)]
    [InlineData(-1, false)] // a year in the future
    public void A_year_of_birth_opens_the_menu_only_between_18_and_100_years_ago(int age, bool passes)
    {
        Assert.Equal(LocalYear, _w.Year);
        _w.OpenArea();
        Assert.True(GateShown);
        Assert.False(MenuShown);

        _w.Type((LocalYear - age).ToString(CultureInfo.InvariantCulture));
        _w.Step(ParentsWorld.CloseFrames);

        Assert.Equal(passes, _w.Gate.isAdult);
        Assert.Equal(passes, _w.Area.ActiveSelf);
        if (passes)
        {
            Assert.True(MenuShown);
            // The pad faded out and switched itself off: none of its keys is under a parent's finger.
            Assert.False(GateShown);
        }
    }

    [Fact]
    public void Three_digits_wait_for_the_fourth()
    {
        _w.OpenArea();
        _w.Type("198");
        _w.RunFor(2);

        Assert.True(_w.Area.ActiveSelf);
        Assert.True(GateShown);
        Assert.Equal("198", _w.Gate.solution!.Text);
        _w.Type("0");
        Assert.True(MenuShown);
    }

    [Fact]
    public void After_a_pass_the_next_opening_shows_the_menu_with_an_empty_entry()
    {
        _w.OpenArea();
        _w.Type("1980");
        _w.Tap(_w.Gate.info!.Find("Btn_Close")!);
        _w.Step(ParentsWorld.CloseFrames);
        Assert.False(_w.Area.ActiveSelf);

        _w.OpenArea();
        Assert.True(MenuShown);
        Assert.False(GateShown);
        Assert.Equal("", _w.Gate.solution!.Text);
    }

    [Fact]
    public void A_digit_during_the_close_after_a_pass_is_ignored()
    {
        _w.OpenArea();
        _w.Type("1980");
        // The fading pad is still there for 0.2 s; a fifth digit would read as a wrong year and shut the area.
        _w.Gate.PutChar(5);
        _w.Step(ParentsWorld.CloseFrames * 3);

        Assert.Equal("1980", _w.Gate.solution!.Text);
        Assert.True(_w.Area.ActiveSelf);
        Assert.True(MenuShown);
    }

    [Fact]
    public void Taps_faster_than_the_close_and_both_hands_on_the_pad_never_open_the_gate_nor_stick_it()
    {
        _w.OpenArea();
        // Two hands: two keys in one frame, then more digits while the wrong entry's close runs.
        _w.Press(_w.Named("Key_2"));
        _w.Press(_w.Named("Key_0"));
        _w.Step();
        _w.Type("25");
        Assert.Equal("2025", _w.Gate.solution!.Text);
        _w.Type("19");
        _w.Step(ParentsWorld.CloseFrames);

        Assert.False(_w.Area.ActiveSelf);
        Assert.False(_w.Gate.isAdult);

        // The next opening starts clean and can still pass.
        _w.OpenArea();
        Assert.Equal("", _w.Gate.solution!.Text);
        Assert.True(GateShown);
        _w.Type("1985");
        Assert.True(_w.Gate.isAdult);
    }

    public static TheoryData<string, bool> Closers => new()
    {
        { "escape on the gate", false },
        { "escape on the menu", true },
        { "background on the gate", false },
        { "background on the menu", true },
    };

    [Theory]
    [MemberData(nameof(Closers))]
    public void The_back_key_and_the_background_close_the_panel_that_shows_after_its_fade(string how, bool onMenu)
    {
        _w.OpenArea();
        if (onMenu) _w.Type("1980");
        _w.Step(ParentsWorld.CloseFrames);
        var panel = onMenu ? _w.Gate._animInfo! : _w.Gate._animNumeros!;

        if (how.StartsWith("escape", StringComparison.Ordinal))
        {
            _w.Rt.Input.KeyPressed(Key.Escape);
            _w.Rt.Input.KeyReleased(Key.Escape);
            _w.Step();
        }
        else
        {
            // A corner of the dimmed screen, outside the card.
            _w.Rt.Input.PointerPressed(8, _w.Rt.Screen.Height - 8);
            _w.Step();
        }

        Assert.Equal("close", panel.CurrentState);
        _w.Step(ParentsWorld.CloseFrames - 1);
        Assert.True(_w.Area.ActiveSelf);
        _w.Step();
        Assert.False(_w.Area.ActiveSelf);
    }

    [Fact]
    public void A_tap_on_the_card_itself_does_not_close_the_area()
    {
        _w.OpenArea();
        _w.Tap(_w.Named("Question"));
        _w.Step(ParentsWorld.CloseFrames * 2);
        Assert.True(_w.Area.ActiveSelf);
    }
}
