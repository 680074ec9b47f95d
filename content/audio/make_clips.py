#!/usr/bin/env python3
"""Writes the game's small self-made clips: one music loop per world (.ogg through oggenc) and the one-shot
sounds (.wav, 16-bit mono). Deterministic: the same script always writes the same samples.
Run from this folder: python3 make_clips.py"""
import math, random, struct, subprocess, wave, os

RATE = 22050

def write_wav(path, samples, rate=RATE):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32000)) for s in samples))

def env(i, n, attack=0.01, release=0.2):
    t = i / RATE
    a = min(1.0, t / attack) if attack > 0 else 1.0
    r = min(1.0, (n - i) / (release * RATE)) if release > 0 else 1.0
    return a * max(0.0, r)

def tone(freq0, freq1, dur, wave_kind="sine", vol=0.6, attack=0.005, release=None, noise=0.0, seed=1):
    rnd = random.Random(seed)
    n = int(dur * RATE)
    release = dur * 0.8 if release is None else release
    out, phase = [], 0.0
    for i in range(n):
        f = freq0 + (freq1 - freq0) * i / n
        phase += 2 * math.pi * f / RATE
        if wave_kind == "sine":
            s = math.sin(phase)
        elif wave_kind == "square":
            s = 0.5 if math.sin(phase) >= 0 else -0.5
        else:  # triangle
            s = 2 / math.pi * math.asin(math.sin(phase))
        s = s * (1 - noise) + (rnd.random() * 2 - 1) * noise
        out.append(s * vol * env(i, n, attack, release))
    return out

def mix(*parts):
    n = max(len(p) for p in parts)
    return [sum(p[i] for p in parts if i < len(p)) for i in range(n)]

def seq(*parts):
    return [s for p in parts for s in p]

def rain_loop(dur, vol=0.25, seed=8):
    # Softened noise with no fade at either end, so the clip loops without a click.
    rnd = random.Random(seed)
    out, low = [], 0.0
    for _ in range(int(dur * RATE)):
        low += 0.35 * ((rnd.random() * 2 - 1) - low)
        out.append(low * vol)
    return out

SFX = {
    "jump": tone(300, 700, 0.16, "triangle"),
    "dash": tone(900, 200, 0.18, "sine", noise=0.35, seed=2),
    "landing": tone(140, 80, 0.12, "sine", noise=0.2, seed=3),
    "hit_wall": tone(180, 120, 0.1, "square", vol=0.4),
    "die": seq(tone(500, 300, 0.15, "square", vol=0.4), tone(300, 120, 0.3, "square", vol=0.4)),
    "deform": tone(220, 90, 0.25, "triangle", noise=0.1, seed=4),
    "bounce": tone(200, 600, 0.2, "sine"),
    "breakable": tone(400, 100, 0.3, "sine", noise=0.7, seed=5),
    "pulse": mix(tone(330, 660, 0.4, "sine", vol=0.4), tone(495, 990, 0.4, "sine", vol=0.2)),
    "coin": seq(tone(988, 988, 0.06, "square", vol=0.35, release=0.02), tone(1319, 1319, 0.18, "square", vol=0.35)),
    "collected": seq(*(tone(f, f, 0.09, "triangle", release=0.05) for f in (523, 659, 784, 1047))),
    "win": seq(*(tone(f, f, 0.14, "triangle", release=0.08) for f in (392, 523, 659, 784, 1047))),
    "button": tone(700, 700, 0.05, "square", vol=0.3, release=0.03),
    "door": tone(90, 60, 0.35, "square", vol=0.35, noise=0.3, seed=6),
    "shoot": tone(1200, 400, 0.12, "square", vol=0.3),
    "thunder": tone(60, 30, 0.9, "sine", noise=0.8, attack=0.05, release=0.8, seed=7),
    "rain": rain_loop(0.8),
    "portal": mix(tone(392, 784, 0.45, "sine", vol=0.35, attack=0.04), tone(588, 1176, 0.45, "triangle", vol=0.15, attack=0.08)),
}

# One loop per world: a bass note and an arpeggio over four chords, each world in its own key, mode and tempo.
WORLDS = [
    (60, 112, [0, 4, 7], [0, 5, 7, 3]),     # Cuddly: bright major
    (57, 96, [0, 3, 7], [0, 3, 5, 7]),      # Swamp: minor, slower
    (64, 104, [0, 4, 7], [0, 5, 9, 7]),     # Snow
    (62, 120, [0, 3, 7], [0, 8, 3, 10]),    # Crystal
    (55, 128, [0, 4, 7], [0, 7, 9, 5]),     # fifth world
]

def midi(n):
    return 440.0 * 2 ** ((n - 69) / 12)

def music(root, bpm, chord, progression):
    beat = 60.0 / bpm
    out = []
    for step in progression:
        bar = []
        for k in range(8):
            note = root + step + chord[k % 3] + (12 if k >= 4 else 0)
            bar += tone(midi(note), midi(note), beat / 2, "triangle", vol=0.22, release=beat / 3)
        bass = tone(midi(root + step - 24), midi(root + step - 24), len(bar) / RATE, "sine", vol=0.3, attack=0.02, release=0.2)
        out += mix(bar, bass)
    return out

if __name__ == "__main__":
    for name, samples in SFX.items():
        write_wav(os.path.join("sfx", name + ".wav"), samples)
    for w, world in enumerate(WORLDS):
        tmp = os.path.join("music", f"world{w}.tmp.wav")
        write_wav(tmp, music(*world))
        subprocess.run(["oggenc", "-Q", "-q", "-1", "-o", os.path.join("music", f"world{w}.ogg"), tmp], check=True)
        os.remove(tmp)
