#!/usr/bin/env python3
"""Composes and renders the two background loops into resources/audio/music/*.ogg.

music_menu: 84 BPM, 4/4, 16 bars (about 46 s) of marimba arpeggios, a soft pad
and a music-box tune. music_game: 72 BPM, 3/4, 16 bars (40 s), a sparser
lullaby that leaves room for the voices. Both render into a wrapping buffer,
so notes ringing past the end continue at the start: the loop has no seam.
"""
import concurrent.futures
import os
import tempfile

import audiolib as al
import synth as sy
from synth import note_hz as hz

RATE = 44100
MUSIC_OUT = os.path.join(al.AUDIO_OUT, "music")

# Triads as (root, third, fifth) in the octave the arpeggio starts from.
CHORDS = {
    "C": ("C3", "E3", "G3"), "Dm": ("D3", "F3", "A3"), "Em": ("E3", "G3", "B3"),
    "F": ("F3", "A3", "C4"), "G": ("G3", "B3", "D4"), "Am": ("A3", "C4", "E4"),
    "Bb": ("Bb2", "D3", "F3"), "Gm": ("G2", "Bb2", "D3"),
}


def up(note, octaves=1):
    return note[:-1] + str(int(note[-1]) + octaves)


PAD_PARTIALS = ((1.0, 1.0, None), (2.0, 0.1, None), (3.0, 0.02, None))
BASS_PARTIALS = ((1.0, 1.0, 1.2), (2.0, 0.2, 0.5))


def render(bpm, beats_per_bar, chords, melody, arp_pattern, levels, seed):
    beat = 60.0 / bpm
    bar = beat * beats_per_bar
    length = bar * len(chords)
    buf = sy.Buffer(length, RATE, channels=2, loop=True)
    rng = sy.rng_for(seed)
    step = beat / 2  # arpeggio in eighths
    for b, name in enumerate(chords):
        root, third, fifth = CHORDS[name]
        tones = {"r": root, "t": third, "f": fifth, "R": up(root), "T": up(third), "F": up(fifth)}
        t0 = b * bar
        for i, key in enumerate(arp_pattern):
            accent = 1.0 if i % (len(arp_pattern) // 2) == 0 else 0.78
            vel = accent * rng.uniform(0.9, 1.0)
            pan = -0.35 + 0.7 * (i / max(1, len(arp_pattern) - 1))
            buf.add(t0 + i * step, sy.tone(hz(tones[key]), 1.6, RATE, partials=sy.MARIMBA, attack=0.003,
                                            release=0.05), gain=levels["arp"] * vel, pan=pan)
        # Pad: the triad an octave up, slow in, slow out, overlapping the next bar.
        for n in (up(root), up(third), up(fifth)):
            buf.add(t0, sy.tone(hz(n), bar + 0.6, RATE, partials=PAD_PARTIALS, attack=0.5, release=0.8),
                    gain=levels["pad"], pan=0.0)
        buf.add(t0, sy.tone(hz(root) / 2, bar * 0.9, RATE, partials=BASS_PARTIALS, attack=0.02, release=0.3),
                gain=levels["bass"])
    for bar_i, notes in enumerate(melody):
        for start, n, dur in notes:
            t = bar_i * bar + start * beat
            buf.add(t, sy.tone(hz(n), max(1.2, dur * beat + 0.8), RATE, partials=sy.MUSIC_BOX, attack=0.004,
                               release=0.3), gain=levels["melody"], pan=0.15)
    out = [sy.onepole_lowpass(c, 6500, RATE, loop=True) for c in buf.ch]
    return out


def menu_piece():
    chords = ["C", "Am", "F", "G", "C", "Am", "Dm", "G", "F", "G", "Em", "Am", "F", "G", "C", "G"]
    melody = [
        [(0, "E5", 1.5), (1.5, "D5", 0.5), (2, "C5", 1), (3, "G4", 1)],
        [(0, "A4", 1), (1, "C5", 1), (2, "E5", 2)],
        [(0, "F5", 1.5), (1.5, "E5", 0.5), (2, "D5", 1), (3, "C5", 1)],
        [(0, "D5", 2), (2, "B4", 1), (3, "G4", 1)],
        [(0, "E5", 1), (1, "G5", 1), (2, "C6", 1.5), (3.5, "B5", 0.5)],
        [(0, "A5", 1), (1, "G5", 1), (2, "E5", 2)],
        [(0, "F5", 1), (1, "E5", 1), (2, "D5", 1), (3, "A4", 1)],
        [(0, "B4", 2), (2, "D5", 2)],
        [(0, "A5", 1.5), (1.5, "G5", 0.5), (2, "F5", 1), (3, "C5", 1)],
        [(0, "B4", 1), (1, "D5", 1), (2, "G5", 2)],
        [(0, "G5", 1), (1, "E5", 1), (2, "B4", 2)],
        [(0, "C5", 1), (1, "E5", 1), (2, "A5", 2)],
        [(0, "A5", 1), (1, "G5", 1), (2, "F5", 1), (3, "A4", 1)],
        [(0, "B4", 1.5), (1.5, "C5", 0.5), (2, "D5", 2)],
        [(0, "E5", 1), (1, "D5", 1), (2, "C5", 2)],
        [(1, "G4", 1), (2, "B4", 1), (3, "D5", 1)],
    ]
    levels = {"arp": 0.32, "pad": 0.06, "bass": 0.22, "melody": 0.3}
    return render(84, 4, chords, melody, "rfRTFTRf", levels, seed=81)


def game_piece():
    chords = ["F", "Dm", "Bb", "C", "F", "Am", "Bb", "C", "Dm", "Bb", "F", "C", "Bb", "Gm", "C", "C"]
    melody = [
        [(0, "A5", 2), (2, "C6", 1)],
        [(0, "A5", 3)],
        [(0, "F5", 2), (2, "D5", 1)],
        [(0, "E5", 3)],
        [(0, "C5", 1), (1, "F5", 1), (2, "A5", 1)],
        [(0, "E5", 3)],
        [(0, "D5", 2), (2, "F5", 1)],
        [(0, "G5", 3)],
        [(0, "A5", 2), (2, "F5", 1)],
        [(0, "D5", 3)],
        [(0, "C5", 1), (1, "F5", 1), (2, "A5", 1)],
        [(0, "G5", 3)],
        [(0, "F5", 2), (2, "D5", 1)],
        [(0, "Bb4", 3)],
        [(0, "C5", 1), (1, "E5", 1), (2, "G5", 1)],
        [],
    ]
    levels = {"arp": 0.26, "pad": 0.07, "bass": 0.2, "melody": 0.26}
    return render(72, 3, chords, melody, "rfTFTf", levels, seed=82)


PIECES = {"music_menu": menu_piece, "music_game": game_piece}


def build(name):
    return name, PIECES[name]()


def main():
    al.need("sox", "sox libsox-fmt-all")
    os.makedirs(MUSIC_OUT, exist_ok=True)
    al.clean_dir(MUSIC_OUT, set(PIECES))
    with concurrent.futures.ProcessPoolExecutor(max_workers=len(PIECES)) as pool:
        rendered = list(pool.map(build, PIECES))
    with tempfile.TemporaryDirectory(prefix="bb_music_") as work:
        for name, chans in rendered:
            peak = max(abs(s) for c in chans for s in c) or 1.0
            chans = [[s * 0.5 / peak for s in c] for c in chans]
            wav = os.path.join(work, name + ".wav")
            al.write_wav(wav, RATE, chans)
            rate, chans = al.read_wav(wav)
            # Loudness over 400 ms blocks: music is judged over phrases, not syllables.
            gain = al.MUSIC_LOUDNESS - al.gated_loudness(chans, rate, window_s=0.4)
            gain = min(gain, al.PEAK_CEILING_DB - al.peak_db(chans))
            al.encode_ogg(wav, os.path.join(MUSIC_OUT, name + ".ogg"), gain)
            print(f"{name}: {len(chans[0]) / RATE:.2f} s")


if __name__ == "__main__":
    main()
