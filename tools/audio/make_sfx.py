#!/usr/bin/env python3
"""Synthesises the game's sound effects into resources/audio/sfx/*.ogg.

Pure Python (stdlib) synthesis, fixed seeds, then sox for loudness and OGG.
Effects are soft and short: rounded sine/bell tones, filtered noise, no square
waves, every onset and ending smoothed so nothing clicks.
"""
import math
import os
import tempfile

import audiolib as al
import synth as sy
from synth import note_hz as hz

RATE = 44100
SFX_OUT = os.path.join(al.AUDIO_OUT, "sfx")


def pop(seed, base):
    """A bubble pop: a quick upward 'blip' with a tiny airy tick."""
    rng = sy.rng_for(seed)
    body = sy.tone(lambda t: base * (1 + 1.6 * min(1.0, t / 0.03)), 0.13, RATE,
                   partials=((1.0, 1.0, 0.028), (2.0, 0.12, 0.015)), attack=0.0015, release=0.01)
    tick = sy.bandpass(sy.noise(0.012, rng, RATE), 3200, 1.2, RATE)
    tick = sy.apply_env(tick, [math.exp(-i / (0.003 * RATE)) for i in range(len(tick))])
    return sy.mix(body, [s * 0.35 for s in tick])


def bloop_transparent():
    """An empty bubble: a soft falling 'bloop', gentle rather than 'wrong'."""
    x = sy.tone(lambda t: 520 * 2 ** (-t / 0.18), 0.3, RATE,
                partials=((1.0, 1.0, 0.09), (2.0, 0.08, 0.05)), attack=0.006, release=0.03,
                vibrato=(9.0, 0.15))
    return sy.onepole_lowpass(x, 2200, RATE)


def click():
    """Menu button: a soft wooden 'tock'."""
    x = sy.tone(lambda t: 900 + 600 * math.exp(-t / 0.006), 0.07, RATE,
                partials=((1.0, 1.0, 0.014), (2.4, 0.15, 0.006)), attack=0.0012, release=0.01)
    return sy.onepole_lowpass(x, 5000, RATE)


def points():
    """Right answer: a bright three-note bell arpeggio."""
    buf = sy.Buffer(0.8, RATE)
    for i, n in enumerate(["C6", "E6", "G6"]):
        buf.add(0.065 * i, sy.tone(hz(n), 0.7 - 0.065 * i, RATE, partials=sy.BELL, attack=0.002),
                gain=0.55 + 0.15 * i)
    return buf.ch[0]


def dolphin(variant):
    """The dolphin's friendly whistles, kept in a mid register so they never shrill."""
    def whistle(contour, dur, buzz=0.0):
        x = sy.tone(contour, dur, RATE, partials=((1.0, 1.0, None), (2.0, 0.12, None)),
                    attack=0.02, release=0.05, vibrato=(24.0, buzz))
        shape = [math.sin(math.pi * i / len(x)) ** 0.6 for i in range(len(x))]
        return sy.onepole_lowpass(sy.apply_env(x, shape), 3500, RATE)

    if variant == 1:  # "wee-oo-wee"
        return whistle(lambda t: 1250 + 420 * math.sin(2 * math.pi * 3.4 * t - math.pi / 2) + 700 * t,
                       0.48)
    buf = sy.Buffer(0.6, RATE)
    if variant == 2:  # three happy up-chirps
        for i in range(3):
            buf.add(0.14 * i, whistle(lambda t: 1000 + 900 * (t / 0.11) ** 1.3, 0.11), gain=0.9 - 0.1 * i)
        return buf.ch[0]
    # an arc up and down with a little dolphin buzz
    return whistle(lambda t: 1000 + 950 * math.sin(math.pi * min(1.0, t / 0.5)) ** 1.5, 0.52, buzz=0.25)


def gulp():
    """The dolphin eats: two soft, low gulps."""
    rng = sy.rng_for(11)
    buf = sy.Buffer(0.42, RATE)
    for start, f0, g in [(0.0, 280, 1.0), (0.17, 230, 0.7)]:
        body = sy.tone(lambda t, f0=f0: f0 * 2 ** (-t / 0.09), 0.2, RATE,
                       partials=((1.0, 1.0, 0.07), (2.0, 0.2, 0.04)), attack=0.005, release=0.03)
        wet = sy.bandpass(sy.noise(0.08, rng, RATE), 650, 3.0, RATE)
        wet = sy.apply_env(wet, [math.exp(-i / (0.02 * RATE)) for i in range(len(wet))])
        buf.add(start, sy.mix(body, [s * 0.4 for s in wet]), gain=g)
    return sy.onepole_lowpass(buf.ch[0], 2500, RATE)


def fanfare():
    """Round complete: a rising marimba run into a ringing major chord."""
    buf = sy.Buffer(1.9, RATE)
    for i, n in enumerate(["C5", "E5", "G5", "C6"]):
        buf.add(0.11 * i, sy.tone(hz(n), 0.5, RATE, partials=sy.MARIMBA, attack=0.002), gain=0.6)
    for n, g in [("C5", 0.35), ("E5", 0.3), ("G5", 0.3), ("C6", 0.35), ("E6", 0.2)]:
        buf.add(0.48, sy.tone(hz(n), 1.4, RATE, partials=sy.BELL, attack=0.003), gain=g)
    buf.add(0.48, sy.tone(hz("C3"), 1.3, RATE, partials=((1.0, 1.0, 0.5), (2.0, 0.3, 0.3)),
                          attack=0.01, release=0.2), gain=0.5)
    rng = sy.rng_for(21)
    for _ in range(10):
        t = 0.5 + rng.uniform(0, 0.8)
        buf.add(t, sy.tone(hz(rng.choice(["C7", "D7", "E7", "G7"])), 0.3, RATE,
                           partials=sy.BELL, attack=0.001, base_tau=0.1), gain=rng.uniform(0.05, 0.12))
    return sy.onepole_lowpass(buf.ch[0], 9000, RATE)


def sparkle():
    """Confetti: a shower of tiny high bells, thinning out, over a faint shimmer."""
    rng = sy.rng_for(31)
    buf = sy.Buffer(1.5, RATE)
    notes = ["C7", "D7", "E7", "G7", "A7", "C8"]
    for i in range(30):
        t = 1.1 * (rng.random() ** 1.7)
        buf.add(t, sy.tone(hz(rng.choice(notes)), 0.35, RATE, partials=sy.BELL, attack=0.001,
                           base_tau=0.12), gain=rng.uniform(0.25, 0.6) * (1 - t / 1.4))
    shimmer = sy.bandpass(sy.noise(1.2, rng, RATE), 6500, 2.0, RATE)
    env = [math.sin(math.pi * i / len(shimmer)) * math.exp(-i / (0.5 * RATE)) for i in range(len(shimmer))]
    buf.add(0.0, sy.apply_env(shimmer, env), gain=0.15)
    return sy.onepole_lowpass(buf.ch[0], 9000, RATE)


def splash():
    """A fish is tapped: a small water splash and two droplets."""
    rng = sy.rng_for(41)
    n = int(0.35 * RATE)
    water = sy.bandpass(sy.noise(0.35, rng, RATE), lambda i: 1400 * 2 ** (-i / (0.12 * RATE)) + 300,
                        1.5, RATE)
    water = sy.apply_env(water, sy.envelope(n, RATE, 0.004, decay_tau=0.07, release=0.03))
    buf = sy.Buffer(0.5, RATE)
    buf.add(0.0, water, gain=0.9)
    for t, f in [(0.06, 650), (0.15, 820)]:
        buf.add(t, sy.tone(lambda x, f=f: f * (1 + 1.2 * min(1.0, x / 0.04)), 0.1, RATE,
                           partials=((1.0, 1.0, 0.03),), attack=0.002), gain=0.5)
    return sy.onepole_lowpass(buf.ch[0], 4000, RATE)


def boing():
    """A snail stops: a soft springy 'boing'."""
    x = sy.tone(lambda t: 200 * (1 + 0.28 * math.exp(-t / 0.16) * math.sin(2 * math.pi * 10 * t)) * (1 + 0.25 * t),
                0.6, RATE, partials=((1.0, 1.0, None), (2.0, 0.25, None), (3.0, 0.08, None)),
                attack=0.005, release=0.08, base_tau=0.22)
    return sy.onepole_lowpass(x, 2500, RATE)


def shell_open():
    """The clam opens and bubbles come out: a soft 'whoomp', then rising blips."""
    rng = sy.rng_for(51)
    buf = sy.Buffer(0.75, RATE)
    buf.add(0.0, sy.tone(lambda t: 150 * 2 ** (-t / 0.2), 0.25, RATE,
                         partials=((1.0, 1.0, 0.09), (2.0, 0.3, 0.05)), attack=0.01, release=0.05), gain=0.8)
    creak = sy.bandpass(sy.noise(0.12, rng, RATE), 380, 4.0, RATE)
    creak = sy.apply_env(creak, sy.envelope(len(creak), RATE, 0.02, decay_tau=0.05))
    buf.add(0.01, creak, gain=0.5)
    for i in range(5):
        f = rng.uniform(500, 800)
        buf.add(0.14 + 0.09 * i + rng.uniform(0, 0.02),
                sy.tone(lambda t, f=f: f * (1 + 1.5 * min(1.0, t / 0.035)), 0.09, RATE,
                        partials=((1.0, 1.0, 0.025),), attack=0.002), gain=0.45)
    return sy.onepole_lowpass(buf.ch[0], 4000, RATE)


def touch_burst():
    """A tap on the open sea: a small cluster of bubble pops."""
    rng = sy.rng_for(61)
    buf = sy.Buffer(0.35, RATE)
    for i, t in enumerate([0.0, 0.035, 0.07, 0.11, 0.16]):
        buf.add(t, pop(100 + i, rng.uniform(480, 900)), gain=0.6 - 0.07 * i)
    return buf.ch[0]


def jingle():
    """Splash screen brand jingle (about 3 s): a bouncy marimba motif into a bell chord."""
    buf = sy.Buffer(3.0, RATE)
    motif = [(0.00, "G4"), (0.14, "C5"), (0.28, "E5"), (0.42, "G5"), (0.70, "E5"), (0.84, "G5")]
    for t, n in motif:
        buf.add(t, sy.tone(hz(n), 0.6, RATE, partials=sy.MARIMBA, attack=0.002), gain=0.55)
        buf.add(t, sy.tone(hz(n) * 2, 0.6, RATE, partials=sy.MUSIC_BOX, attack=0.002, base_tau=0.3), gain=0.12)
    # Final chord rings out and fades to silence inside the clip.
    for n, g in [("C5", 0.3), ("E5", 0.25), ("G5", 0.25), ("C6", 0.35), ("E6", 0.15)]:
        buf.add(1.05, sy.tone(hz(n), 1.95, RATE, partials=sy.BELL, attack=0.003, release=0.4), gain=g)
    for t, n in [(0.0, "C3"), (0.42, "G2"), (1.05, "C3")]:
        buf.add(t, sy.tone(hz(n), 1.9 if t > 1 else 0.4, RATE, partials=((1.0, 1.0, 0.6), (2.0, 0.25, 0.3)),
                           attack=0.01, release=0.3 if t > 1 else 0.05), gain=0.45)
    rng = sy.rng_for(71)
    for _ in range(12):
        t = 1.05 + rng.uniform(0, 1.0)
        buf.add(t, sy.tone(hz(rng.choice(["C7", "E7", "G7", "A7"])), 0.3, RATE, partials=sy.BELL,
                           attack=0.001, base_tau=0.1), gain=rng.uniform(0.05, 0.12))
    x = sy.onepole_lowpass(buf.ch[0], 9000, RATE)
    fade = int(0.5 * RATE)
    for i in range(fade):
        x[-fade + i] *= 0.5 + 0.5 * math.cos(math.pi * i / fade)
    return x


def turn_ding():
    """'Your turn': a gentle two-note ding."""
    buf = sy.Buffer(1.0, RATE)
    buf.add(0.0, sy.tone(hz("E5"), 0.95, RATE, partials=sy.BELL, attack=0.003, release=0.2), gain=0.6)
    buf.add(0.18, sy.tone(hz("A5"), 0.8, RATE, partials=sy.BELL, attack=0.003, release=0.2), gain=0.6)
    return buf.ch[0]


def game_over_tune():
    """A cheerful little 'all done' tune."""
    buf = sy.Buffer(2.6, RATE)
    beat = 0.19
    melody = [("C5", 0), ("D5", 1), ("E5", 2), ("G5", 3), ("E5", 4.5), ("C5", 5),
              ("D5", 6), ("B4", 6.5), ("C5", 7.5)]
    for n, b in melody:
        last = b == 7.5
        buf.add(b * beat, sy.tone(hz(n), 1.2 if last else 0.5, RATE, partials=sy.MARIMBA, attack=0.002,
                                  release=0.2 if last else 0.03), gain=0.55)
        if last:
            buf.add(b * beat, sy.tone(hz("C6"), 1.1, RATE, partials=sy.BELL, attack=0.003, release=0.3), gain=0.25)
    for chord, b, d in [(("C4", "E4", "G4"), 0, 4), (("G3", "B3", "D4"), 4.5, 3), (("C4", "E4", "G4"), 7.5, 5)]:
        for n in chord:
            buf.add(b * beat, sy.tone(hz(n), d * beat + 0.3, RATE, partials=sy.SOFT_PAD, attack=0.04,
                                      release=0.25, base_tau=0.8), gain=0.1)
    return buf.ch[0]


# name -> (generator, loudness relative to the effects' target in dB)
EFFECTS = {
    "sfx_click": (click, -3.0),
    "sfx_pop_1": (lambda: pop(1, 380), 0.0),
    "sfx_pop_2": (lambda: pop(2, 450), 0.0),
    "sfx_pop_3": (lambda: pop(3, 530), 0.0),
    "sfx_pop_transparent": (bloop_transparent, -2.0),
    "sfx_points": (points, -1.0),
    "sfx_dolphin_1": (lambda: dolphin(1), -3.0),
    "sfx_dolphin_2": (lambda: dolphin(2), -3.0),
    "sfx_dolphin_3": (lambda: dolphin(3), -3.0),
    "sfx_eat": (gulp, -1.0),
    "sfx_round_complete": (fanfare, 0.0),
    "sfx_confetti": (sparkle, -5.0),
    "sfx_fish_splash": (splash, -2.0),
    "sfx_snail_boing": (boing, -2.0),
    "sfx_shell_open": (shell_open, -2.0),
    "sfx_touch_burst": (touch_burst, -2.0),
    "sfx_jingle": (jingle, 0.0),
    "sfx_turn": (turn_ding, -2.0),
    "sfx_game_over": (game_over_tune, 0.0),
}


def main():
    al.need("sox", "sox libsox-fmt-all")
    os.makedirs(SFX_OUT, exist_ok=True)
    al.clean_dir(SFX_OUT, set(EFFECTS))
    with tempfile.TemporaryDirectory(prefix="bb_sfx_") as work:
        for name, (make, rel_db) in EFFECTS.items():
            x = make()
            wav = os.path.join(work, name + ".wav")
            # Write with headroom; the loudness gain is applied once, at encoding.
            peak = max(abs(s) for s in x) or 1.0
            al.write_wav(wav, RATE, [[s * 0.5 / peak for s in x]])
            rate, chans = al.read_wav(wav)
            gain, limited = al.normalise_gain(chans, rate, al.SFX_LOUDNESS + rel_db)
            al.encode_ogg(wav, os.path.join(SFX_OUT, name + ".ogg"), gain)
            print(f"{name}: {len(x) / RATE:.2f} s{'  (held by peak ceiling)' if limited else ''}")


if __name__ == "__main__":
    main()
