#!/usr/bin/env python3
"""Makes the game's short effect sounds as 16-bit mono WAV files.

Standard library only; the same seed gives the same files, so the committed sounds can be
rebuilt and reviewed.  Usage:  python3 tools/soundgen/soundgen.py [output folder]
(default: content/sounds next to this repository's root).
"""
import math
import os
import random
import struct
import sys
import wave

RATE = 22050


def tone(freq, t, shape="sine"):
    phase = 2 * math.pi * freq * t
    if shape == "sine":
        return math.sin(phase)
    if shape == "soft_square":
        # A square with its corners rounded: warmer than a pure square.
        return math.tanh(3 * math.sin(phase))
    if shape == "tri":
        return 2 / math.pi * math.asin(math.sin(phase))
    raise ValueError(shape)


def envelope(t, length, attack=0.004, decay=8.0):
    if t < attack:
        return t / attack
    fade_out = min(1.0, (length - t) / 0.01) if length - t < 0.01 else 1.0
    return math.exp(-decay * (t - attack)) * max(0.0, fade_out)


def render(length, voice):
    n = int(RATE * length)
    return [voice(i / RATE) for i in range(n)]


def lowpass(samples, cutoff):
    rc = 1.0 / (2 * math.pi * cutoff)
    a = (1 / RATE) / (rc + 1 / RATE)
    out, y = [], 0.0
    for x in samples:
        y += a * (x - y)
        out.append(y)
    return out


def mix(*tracks):
    n = max(len(t) for t in tracks)
    return [sum(t[i] for t in tracks if i < len(t)) for i in range(n)]


def delay(samples, seconds):
    return [0.0] * int(RATE * seconds) + samples


def normalise(samples, peak=0.7):
    top = max(1e-9, max(abs(s) for s in samples))
    return [s * peak / top for s in samples]


def write(folder, name, samples):
    samples = normalise(samples)
    path = os.path.join(folder, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s)) * 32767)) for s in samples))
    return path


def pop():
    length = 0.09
    return render(length, lambda t: tone(900 - 4000 * t, t) * envelope(t, length, 0.002, 45))


def click():
    length = 0.05
    return render(length, lambda t: (tone(2200, t, "tri") * 0.6 + tone(1100, t) * 0.4) * envelope(t, length, 0.001, 90))


def thud():
    length = 0.3
    body = render(length, lambda t: tone(95 * math.exp(-3 * t), t) * envelope(t, length, 0.003, 14))
    rng = random.Random(3)
    knock = lowpass(render(0.05, lambda t: rng.uniform(-1, 1) * envelope(t, 0.05, 0.001, 70)), 900)
    return mix(body, [k * 0.5 for k in knock])


def hit():
    length = 0.18
    rng = random.Random(5)
    crack = lowpass(render(length, lambda t: rng.uniform(-1, 1) * envelope(t, length, 0.001, 32)), 2600)
    body = render(length, lambda t: tone(180 * math.exp(-5 * t), t) * envelope(t, length, 0.002, 22))
    return mix([c * 0.7 for c in crack], body)


def whoosh():
    length = 0.4
    rng = random.Random(7)
    noise = [rng.uniform(-1, 1) for _ in range(int(RATE * length))]
    # A swell that rises then falls, with the brightness following it.
    swelled = []
    y = 0.0
    for i, x in enumerate(noise):
        t = i / RATE
        shape = math.sin(math.pi * t / length) ** 2
        cutoff = 300 + 2500 * shape
        rc = 1.0 / (2 * math.pi * cutoff)
        a = (1 / RATE) / (rc + 1 / RATE)
        y += a * (x - y)
        swelled.append(y * shape)
    return swelled


def bell(freq, length, decay=5.0):
    partials = [(1.0, 1.0), (2.0, 0.45), (3.01, 0.22), (4.2, 0.1)]
    return render(length, lambda t: sum(a * tone(freq * r, t) * math.exp(-decay * r * 0.6 * t) for r, a in partials) * envelope(t, length, 0.003, 0.0))


def chime():
    return mix(bell(1046.5, 0.7), delay(bell(1568.0, 0.6), 0.07))


def pickup():
    length = 0.12
    a = render(length, lambda t: tone(784, t, "tri") * envelope(t, length, 0.003, 18))
    b = render(0.22, lambda t: tone(1175, t, "tri") * envelope(t, 0.22, 0.003, 12))
    return mix(a, delay(b, 0.08))


def sparkle():
    rng = random.Random(11)
    tracks = []
    for k in range(7):
        f = rng.choice([1568, 1760, 2093, 2349, 2637])
        length = 0.12
        tracks.append(delay(render(length, lambda t, f=f: tone(f, t) * envelope(t, length, 0.002, 30)), k * 0.055 + rng.uniform(0, 0.02)))
    return mix(*tracks)


def win():
    notes = [523.25, 659.25, 783.99, 1046.5]
    tracks = []
    for k, f in enumerate(notes):
        length = 0.5 if k < 3 else 0.9
        tracks.append(delay(render(length, lambda t, f=f: (tone(f, t, "tri") * 0.7 + tone(2 * f, t) * 0.15) * envelope(t, length, 0.005, 4.5)), k * 0.12))
    chord = [0.0] * int(RATE * 0.36) + render(0.9, lambda t: sum(tone(f, t) for f in (523.25, 659.25, 783.99)) / 3 * envelope(t, 0.9, 0.02, 3.2))
    return mix(*tracks, [c * 0.6 for c in chord])


def death():
    notes = [392.0, 349.23, 311.13]
    tracks = []
    for k, f in enumerate(notes):
        length = 0.35 if k < 2 else 0.7
        tracks.append(delay(render(length, lambda t, f=f: tone(f * (1 - 0.04 * t), t, "soft_square") * 0.35 * envelope(t, length, 0.01, 4.0)), k * 0.16))
    return lowpass(mix(*tracks, [s * 0.4 for s in thud()]), 1800)


SOUNDS = {
    "pop": pop,
    "click": click,
    "thud": thud,
    "hit": hit,
    "whoosh": whoosh,
    "chime": chime,
    "pickup": pickup,
    "sparkle": sparkle,
    "win": win,
    "death": death,
}


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    folder = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "..", "content", "sounds")
    os.makedirs(folder, exist_ok=True)
    for name, make in SOUNDS.items():
        path = write(folder, name, make())
        print(f"{os.path.relpath(path)}  {os.path.getsize(path)} bytes")


if __name__ == "__main__":
    main()
