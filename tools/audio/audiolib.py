"""Shared helpers for the audio generators: WAV I/O, loudness, sox calls.

Stdlib only (no numpy), so the generators run on a bare Debian + Python 3.
"""
import math
import os
import shutil
import struct
import subprocess
import sys
import wave

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.abspath(os.path.join(HERE, "..", ".."))
RESOURCES = os.path.join(REPO, "src", "BubbleBay", "resources")
AUDIO_OUT = os.path.join(RESOURCES, "audio")
ITEMS_JSON = os.path.join(RESOURCES, "data", "items.json")

# Loudness targets (gated RMS, dBFS; see gated_loudness). Voices are the loudest
# thing in the game; effects sit a little under them and music well under.
VOICE_LOUDNESS = -18.5
SFX_LOUDNESS = -21.5
MUSIC_LOUDNESS = -30.5
# Encoded peaks must stay clear of 0 dBFS; Vorbis overshoots PCM peaks a little.
PEAK_CEILING_DB = -1.5
OGG_QUALITY = "4"


def need(tool, package):
    if shutil.which(tool) is None:
        sys.exit(f"'{tool}' not found: apt-get install {package}")


def run(cmd):
    res = subprocess.run(cmd, stdout=subprocess.PIPE, stderr=subprocess.PIPE, text=True)
    if res.returncode != 0:
        sys.exit(f"command failed ({res.returncode}): {' '.join(cmd)}\n{res.stderr}")
    return res


def sox(*args):
    # -R: repeatable mode (fixed dither seed, no timestamps) so reruns give identical files.
    return run(["sox", "-R", "-V1", *args])


def read_wav(path):
    """Mono or stereo 16-bit WAV -> (rate, list of channels as float lists in [-1, 1])."""
    with wave.open(path, "rb") as w:
        if w.getsampwidth() != 2:
            raise ValueError(f"{path}: expected 16-bit PCM")
        ch, rate, n = w.getnchannels(), w.getframerate(), w.getnframes()
        raw = w.readframes(n)
    data = struct.unpack("<%dh" % (len(raw) // 2), raw)
    return rate, [[s / 32768.0 for s in data[c::ch]] for c in range(ch)]


def write_wav(path, rate, channels):
    """channels: list of equal-length float lists; clipped to [-1, 1] and written as 16-bit."""
    n = len(channels[0])
    out = bytearray()
    pack = struct.Struct("<h").pack
    for i in range(n):
        for c in channels:
            v = max(-1.0, min(1.0, c[i]))
            out += pack(int(round(v * 32767)))
    with wave.open(path, "wb") as w:
        w.setnchannels(len(channels))
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(out))


def db(x):
    return 20 * math.log10(x) if x > 0 else -200.0


def peak_db(channels):
    return db(max(abs(s) for c in channels for s in c))


def gated_loudness(channels, rate, window_s=0.02, gate_db=20.0):
    """Power mean over 20 ms windows louder than (loudest window - gate_db), in dBFS.

    A simplified, unweighted version of broadcast loudness gating: the pauses and
    quiet consonant tails of a short word do not drag its figure down, so clips
    normalised to it sound equally loud.
    """
    n = len(channels[0])
    win = max(1, int(rate * window_s))
    powers = []
    for start in range(0, n - win + 1, win):
        p = 0.0
        for c in channels:
            seg = c[start:start + win]
            p += sum(s * s for s in seg) / win
        powers.append(p / len(channels))
    if not powers:
        return -200.0
    top = max(powers)
    if top <= 0:
        return -200.0
    floor = top * 10 ** (-gate_db / 10)
    kept = [p for p in powers if p >= floor]
    return 10 * math.log10(sum(kept) / len(kept))


def normalise_gain(channels, rate, target_db):
    """Gain (dB) that brings the clip to target_db, held so the peak stays under the ceiling."""
    gain = target_db - gated_loudness(channels, rate)
    headroom = PEAK_CEILING_DB - peak_db(channels)
    return min(gain, headroom), gain > headroom


def encode_ogg(src_wav, dst_ogg, gain_db, rate=None, channels=None):
    os.makedirs(os.path.dirname(dst_ogg), exist_ok=True)
    fmt = []
    if rate:
        fmt += ["-r", str(rate)]
    if channels:
        fmt += ["-c", str(channels)]
    tmp = dst_ogg + ".tmp.ogg"
    sox(src_wav, "-C", OGG_QUALITY, *fmt, tmp, "gain", "%.2f" % gain_db)
    os.replace(tmp, dst_ogg)


def sox_stats(path):
    """Pk lev dB, RMS lev dB and length (s) as sox reports them for a file."""
    res = subprocess.run(["sox", path, "-n", "stats"], stderr=subprocess.PIPE, text=True)
    out = {}
    for line in res.stderr.splitlines():
        parts = line.split()
        if line.startswith("Pk lev dB"):
            out["peak"] = float(parts[3])
        elif line.startswith("RMS lev dB"):
            out["rms"] = float(parts[3])
        elif line.startswith("Length s"):
            out["length"] = float(parts[2])
    return out


def clean_dir(folder, keep_names, ext=".ogg"):
    """Remove generated files that are no longer produced (renamed or dropped items)."""
    if not os.path.isdir(folder):
        return
    for name in os.listdir(folder):
        if name.endswith(ext) and name[: -len(ext)] not in keep_names:
            os.remove(os.path.join(folder, name))
