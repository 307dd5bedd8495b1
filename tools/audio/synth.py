"""Tiny additive/FM synthesiser for the game's effects and music (stdlib only).

Everything renders into float buffers; a buffer can wrap around (loop=True), so a
note that rings past the end of a music loop continues at its start and the
loop point is seamless.
"""
import math
import random

TWO_PI = 2 * math.pi


def note_hz(name):
    """'A4' -> 440.0; sharps with '#', flats with 'b' (e.g. 'Bb3', 'F#5')."""
    steps = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}
    n = steps[name[0]]
    rest = name[1:]
    while rest and rest[0] in "#b":
        n += 1 if rest[0] == "#" else -1
        rest = rest[1:]
    octave = int(rest)
    return 440.0 * 2 ** ((n + 12 * (octave - 4)) / 12)


class Buffer:
    def __init__(self, seconds, rate=44100, channels=1, loop=False):
        self.rate = rate
        self.n = int(round(seconds * rate))
        self.ch = [[0.0] * self.n for _ in range(channels)]
        self.loop = loop

    def add(self, start_s, samples, gain=1.0, pan=0.0):
        """Mix mono samples in at start_s; pan -1 (left) .. 1 (right), equal power."""
        start = int(round(start_s * self.rate))
        if len(self.ch) == 1:
            gains = [gain]
        else:
            a = (pan + 1) * math.pi / 4
            gains = [gain * math.cos(a) * math.sqrt(2), gain * math.sin(a) * math.sqrt(2)]
        n = self.n
        for c, g in zip(self.ch, gains):
            if g == 0:
                continue
            for i, s in enumerate(samples):
                j = start + i
                if self.loop:
                    c[j % n] += s * g
                elif 0 <= j < n:
                    c[j] += s * g

    def scale(self, g):
        for c in self.ch:
            for i in range(len(c)):
                c[i] *= g


def envelope(n, rate, attack, decay_tau=None, release=0.01, hold=None):
    """Attack ramp, then exponential decay (or flat while hold), ending in a short release."""
    env = [0.0] * n
    a = max(1, int(attack * rate))
    r = max(1, int(release * rate))
    for i in range(n):
        t = i / rate
        if i < a:
            v = 0.5 - 0.5 * math.cos(math.pi * i / a)  # smooth start, no click
        elif decay_tau is not None:
            v = math.exp(-(t - attack) / decay_tau)
        else:
            v = 1.0
        if hold is None and i >= n - r:
            v *= (n - i) / r
        env[i] = v
    if hold is not None:
        for i in range(max(0, n - r), n):
            env[i] *= (n - i) / r
    return env


def tone(freq, dur, rate=44100, partials=((1.0, 1.0, None),), attack=0.004, release=0.02,
         glide=None, vibrato=(0.0, 0.0), base_tau=None):
    """Sum of sine partials (ratio, amplitude, decay tau or None = use base_tau).

    freq may be a number or a function of time (s) for glides; vibrato is
    (rate Hz, depth in semitones).
    """
    n = int(dur * rate)
    out = [0.0] * n
    vib_rate, vib_depth = vibrato
    for ratio, amp, tau in partials:
        tau = tau if tau is not None else base_tau
        phase = 0.0
        a = max(1, int(attack * rate))
        r = max(1, int(release * rate))
        # A partial that has decayed below -60 dB is not rendered any further.
        n_p = n if tau is None else min(n, int(7 * tau * rate))
        for i in range(n_p):
            t = i / rate
            f = freq(t) if callable(freq) else freq
            if vib_depth:
                f *= 2 ** (vib_depth * math.sin(TWO_PI * vib_rate * t) / 12)
            phase += TWO_PI * f * ratio / rate
            if f * ratio >= rate / 2:
                continue
            if i < a:
                e = 0.5 - 0.5 * math.cos(math.pi * i / a)
            else:
                e = 1.0
            if tau is not None:
                e *= math.exp(-t / tau)
            if i >= n - r:
                e *= (n - i) / r
            out[i] += amp * e * math.sin(phase)
    return out


def noise(dur, rng, rate=44100):
    return [rng.uniform(-1, 1) for _ in range(int(dur * rate))]


def onepole_lowpass(x, cutoff, rate=44100, loop=False):
    """One-pole low-pass; with loop=True the filter state wraps, so a loop stays seamless."""
    a = 1 - math.exp(-TWO_PI * cutoff / rate)
    y, out = 0.0, []
    if loop:
        for s in x:
            y += a * (s - y)
    for s in x:
        y += a * (s - y)
        out.append(y)
    return out


def bandpass(x, f0, q, rate=44100):
    """RBJ biquad band-pass (constant 0 dB peak gain); f0 may be a function of sample index."""
    out = []
    x1 = x2 = y1 = y2 = 0.0
    for i, s in enumerate(x):
        f = f0(i) if callable(f0) else f0
        w = TWO_PI * f / rate
        alpha = math.sin(w) / (2 * q)
        b0, b2 = alpha, -alpha
        a0, a1, a2 = 1 + alpha, -2 * math.cos(w), 1 - alpha
        y = (b0 * s + b2 * x2 - a1 * y1 - a2 * y2) / a0
        x2, x1 = x1, s
        y2, y1 = y1, y
        out.append(y)
    return out


def apply_env(x, env):
    return [a * b for a, b in zip(x, env)]


def mix(*parts):
    n = max(len(p) for p in parts)
    out = [0.0] * n
    for p in parts:
        for i, s in enumerate(p):
            out[i] += s
    return out


def soft_clip(x, drive=1.0):
    return [math.tanh(drive * s) / math.tanh(drive) for s in x] if drive > 0 else x


# Instrument voices: partial sets chosen to sound rounded and soft.
MARIMBA = ((1.0, 1.0, 0.45), (3.93, 0.18, 0.06), (9.2, 0.04, 0.02))
MUSIC_BOX = ((1.0, 1.0, 0.9), (2.0, 0.25, 0.35), (3.0, 0.08, 0.18), (5.4, 0.03, 0.06))
BELL = ((1.0, 1.0, 0.8), (2.76, 0.35, 0.3), (5.4, 0.12, 0.12), (8.9, 0.04, 0.05))
SOFT_PAD = ((1.0, 1.0, None), (2.0, 0.12, None), (3.0, 0.03, None))


def rng_for(seed):
    return random.Random(seed)
