#!/usr/bin/env python3
"""Synthesises the game's sound effects and music loops into content/audio/ as 16-bit mono WAV.

Standard library only, deterministic (fixed random seed): run it again and the files come out
byte for byte the same.  Usage: python3 tools/make_audio.py [OUT_DIR]
"""
import math
import os
import random
import struct
import sys
import wave

RATE = 22050
rng = random.Random(1957)


def note(n):
    """Frequency of a MIDI note number."""
    return 440.0 * 2 ** ((n - 69) / 12)


def buf(seconds):
    return [0.0] * int(seconds * RATE)


def env(i, n, attack, release):
    a = int(attack * RATE)
    r = int(release * RATE)
    if a and i < a:
        return i / a
    if r and i > n - r:
        return max(0.0, (n - i) / r)
    return 1.0


def osc(kind, phase):
    p = phase % 1.0
    if kind == "sine":
        return math.sin(2 * math.pi * p)
    if kind == "tri":
        return 4 * abs(p - 0.5) - 1
    if kind == "square":
        return 0.6 if p < 0.5 else -0.6
    if kind == "saw":
        return 2 * p - 1
    raise ValueError(kind)


def tone(out, start, dur, f0, f1=None, kind="sine", vol=0.5, attack=0.005, release=0.05,
         vibrato=0.0, wrap=False):
    """Adds a tone gliding from f0 to f1 (exponentially) into out at start seconds."""
    f1 = f1 or f0
    n = int(dur * RATE)
    s = int(start * RATE)
    phase = 0.0
    for i in range(n):
        t = i / max(1, n - 1)
        f = f0 * (f1 / f0) ** t
        if vibrato:
            f *= 1 + vibrato * math.sin(2 * math.pi * 5.5 * i / RATE)
        phase += f / RATE
        v = osc(kind, phase) * vol * env(i, n, attack, release)
        j = s + i
        if wrap:
            j %= len(out)
        elif j >= len(out):
            break
        out[j] += v


def noise(out, start, dur, vol=0.3, attack=0.001, release=0.05, lowpass=0.5, wrap=False):
    n = int(dur * RATE)
    s = int(start * RATE)
    prev = 0.0
    for i in range(n):
        prev += lowpass * (rng.uniform(-1, 1) - prev)
        j = s + i
        if wrap:
            j %= len(out)
        elif j >= len(out):
            break
        out[j] += prev * vol * env(i, n, attack, release)


def pluck(out, start, dur, f, vol=0.3, wrap=False):
    """A soft plucked note: two detuned triangles under a fast exponential decay."""
    n = int(dur * RATE)
    s = int(start * RATE)
    p1 = p2 = 0.0
    for i in range(n):
        p1 += f / RATE
        p2 += f * 1.003 / RATE
        d = math.exp(-4.0 * i / n)
        v = (osc("tri", p1) + 0.5 * osc("sine", p2 * 2)) * vol * d * env(i, n, 0.003, 0.02)
        j = (s + i) % len(out) if wrap else s + i
        if j < len(out):
            out[j] += v


def kick(out, start, vol=0.6, wrap=True):
    tone(out, start, 0.22, 120, 45, "sine", vol, 0.001, 0.12, wrap=wrap)


def hat(out, start, vol=0.08, wrap=True):
    noise(out, start, 0.05, vol, 0.001, 0.04, lowpass=0.9, wrap=wrap)


def finish(samples, peak=0.85):
    m = max(1e-9, max(abs(x) for x in samples))
    g = peak / m
    return [max(-1.0, min(1.0, x * g)) for x in samples]


def write(path, samples):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(x * 32767)) for x in samples))


# ---------------------------------------------------------------- effects

def sfx():
    out = {}

    b = buf(0.12)
    tone(b, 0, 0.1, 880, 660, "sine", 0.6, 0.002, 0.06)
    tone(b, 0, 0.05, 1760, 1500, "tri", 0.2, 0.001, 0.03)
    out["button"] = b

    b = buf(0.35)
    for k, n in enumerate([72, 79, 84]):
        tone(b, k * 0.06, 0.2, note(n), kind="sine", vol=0.4, release=0.15)
    out["popup"] = b

    b = buf(0.18)
    tone(b, 0, 0.16, 520, 780, "tri", 0.5, 0.005, 0.1)
    out["voter_preview"] = b

    b = buf(0.9)
    for k in range(6):
        noise(b, k * 0.11, 0.12, 0.35, 0.005, 0.09, lowpass=0.35)
        tone(b, k * 0.11, 0.05, 300 + 40 * k, 200, "sine", 0.15, 0.001, 0.04)
    out["hand_setup"] = b

    b = buf(0.3)
    noise(b, 0, 0.22, 0.5, 0.01, 0.18, lowpass=0.25)
    tone(b, 0.02, 0.12, 400, 650, "sine", 0.2)
    out["draw_card"] = b

    b = buf(0.5)
    for k, n in enumerate([67, 71, 74, 79]):
        pluck(b, k * 0.07, 0.3, note(n), 0.4)
    out["party_select"] = b

    b = buf(1.0)
    for k, n in enumerate([72, 76, 79]):
        tone(b, k * 0.09, 0.6, note(n), kind="square", vol=0.22, attack=0.01, release=0.4, vibrato=0.004)
    tone(b, 0.27, 0.6, note(84), kind="sine", vol=0.35, attack=0.01, release=0.45)
    out["your_turn"] = b

    b = buf(1.0)
    for k, n in enumerate([64, 60, 57]):
        tone(b, k * 0.1, 0.6, note(n), kind="saw", vol=0.16, attack=0.01, release=0.4)
    tone(b, 0.3, 0.6, note(45), kind="sine", vol=0.4, attack=0.01, release=0.45)
    out["enemy_turn"] = b

    b = buf(0.6)
    tone(b, 0, 0.5, note(72), note(84), "sine", 0.4, 0.01, 0.3)
    tone(b, 0.08, 0.4, note(79), note(91), "tri", 0.2, 0.01, 0.3)
    out["positive_effect"] = b

    b = buf(0.6)
    tone(b, 0, 0.5, note(64), note(52), "saw", 0.22, 0.01, 0.3)
    tone(b, 0.05, 0.45, note(63), note(51), "square", 0.12, 0.01, 0.3)
    out["negative_effect"] = b

    b = buf(0.5)
    tone(b, 0, 0.4, 900, 300, "sine", 0.4, 0.005, 0.3)
    noise(b, 0, 0.3, 0.12, 0.01, 0.25, lowpass=0.6)
    out["effect_end"] = b

    b = buf(0.35)
    noise(b, 0, 0.3, 0.4, 0.2, 0.08, lowpass=0.15)
    tone(b, 0.05, 0.25, 300, 700, "sine", 0.2, 0.15, 0.08)
    out["end_turn_in"] = b

    b = buf(0.35)
    noise(b, 0, 0.3, 0.4, 0.01, 0.25, lowpass=0.15)
    tone(b, 0, 0.25, 700, 300, "sine", 0.2, 0.01, 0.2)
    out["end_turn_out"] = b

    b = buf(0.15)
    noise(b, 0, 0.06, 0.4, 0.001, 0.05, lowpass=0.5)
    tone(b, 0, 0.1, 660, 990, "tri", 0.35, 0.002, 0.06)
    out["p1_card_press"] = b

    b = buf(0.8)
    for k, n in enumerate([76, 80, 83, 88]):
        pluck(b, k * 0.06, 0.5, note(n), 0.35)
    out["p1_seat_influenced"] = b

    b = buf(0.14)
    tone(b, 0, 0.12, note(88), kind="sine", vol=0.45, release=0.09)
    out["valid_target"] = b

    b = buf(0.18)
    tone(b, 0, 0.15, note(81), note(86), "tri", 0.5, 0.002, 0.1)
    out["voter_select"] = b

    b = buf(0.45)
    tone(b, 0, 0.15, note(79), kind="sine", vol=0.45, release=0.08)
    tone(b, 0.11, 0.3, note(84), kind="sine", vol=0.5, release=0.2)
    out["voter_confirm"] = b

    b = buf(0.2)
    noise(b, 0, 0.15, 0.4, 0.01, 0.1, lowpass=0.3)
    tone(b, 0, 0.12, 500, 350, "tri", 0.2)
    out["p2_card_select"] = b

    b = buf(0.4)
    tone(b, 0, 0.3, 160, 60, "sine", 0.6, 0.001, 0.2)
    noise(b, 0, 0.2, 0.35, 0.001, 0.18, lowpass=0.3)
    out["p2_card_play"] = b

    b = buf(0.8)
    for k, n in enumerate([64, 60, 57, 52]):
        pluck(b, k * 0.07, 0.5, note(n), 0.35)
    out["p2_seat_influenced"] = b

    b = buf(1.2)
    for k in range(12):
        tone(b, k * 0.08, 0.07, note(72 + (k % 4) * 2), kind="square", vol=0.15, release=0.04)
    out["tally"] = b

    b = buf(2.2)
    melody = [(0.0, 72), (0.15, 76), (0.3, 79), (0.45, 84), (0.75, 79), (0.9, 84)]
    for t, n in melody:
        tone(b, t, 0.5 if n != 84 or t < 0.8 else 1.2, note(n), kind="square", vol=0.18,
             attack=0.01, release=0.3, vibrato=0.003)
        tone(b, t, 0.5, note(n - 12), kind="sine", vol=0.25, release=0.3)
    for n in (60, 64, 67, 72):
        tone(b, 0.9, 1.2, note(n), kind="tri", vol=0.12, attack=0.05, release=0.8)
    out["victory"] = b

    b = buf(2.2)
    melody = [(0.0, 67), (0.3, 66), (0.6, 65), (0.9, 64)]
    for t, n in melody:
        tone(b, t, 0.45 if t < 0.8 else 1.2, note(n), kind="saw", vol=0.14, attack=0.01,
             release=0.35 if t < 0.8 else 1.0, vibrato=0.006)
        tone(b, t, 0.45 if t < 0.8 else 1.2, note(n - 12), kind="sine", vol=0.3, release=0.3)
    out["defeat"] = b

    return out


# ---------------------------------------------------------------- music

def song(bpm, bars, chords, lead, drums, pad_kind, bass_kind):
    beat = 60.0 / bpm
    length = bars * 4 * beat
    out = buf(length)
    for bar in range(bars):
        root, quality = chords[bar % len(chords)]
        third = 3 if quality == "m" else 4
        tones = [root, root + third, root + 7]
        t0 = bar * 4 * beat
        for n in tones:
            tone(out, t0, 4 * beat, note(n), kind=pad_kind, vol=0.07, attack=0.4, release=0.6, wrap=True)
        for b in range(4):
            tone(out, t0 + b * beat, beat * 0.9, note(root - 24 + (7 if b == 2 else 0)),
                 kind=bass_kind, vol=0.22, attack=0.01, release=0.2, wrap=True)
        arp = tones + [root + 12]
        for k in range(8):
            pluck(out, t0 + k * beat / 2, beat * 0.9, note(arp[k % 4] + 12), 0.09, wrap=True)
        if drums:
            for b in range(4):
                if b in (0, 2) or drums == "busy":
                    kick(out, t0 + b * beat, 0.35 if b in (0, 2) else 0.2)
                hat(out, t0 + b * beat + beat / 2)
                if b in (1, 3):
                    noise(out, t0 + b * beat, 0.12, 0.12, 0.001, 0.1, lowpass=0.5, wrap=True)
    for bar, step, n, steps in lead:
        tone(out, (bar * 4 + step) * beat, steps * beat * 0.95, note(n), kind="tri", vol=0.13,
             attack=0.02, release=0.15, vibrato=0.004, wrap=True)
    return out


def music():
    menu_chords = [(60, ""), (57, "m"), (65, ""), (67, "")]  # C Am F G
    menu_lead = [
        (0, 0, 76, 1.5), (0, 2, 79, 2), (1, 0, 76, 1), (1, 1, 72, 1), (1, 2, 76, 2),
        (2, 0, 77, 1.5), (2, 2, 81, 2), (3, 0, 79, 2), (3, 2, 74, 2),
        (4, 0, 76, 1.5), (4, 2, 79, 2), (5, 0, 81, 1), (5, 1, 79, 1), (5, 2, 76, 2),
        (6, 0, 77, 1), (6, 1, 76, 1), (6, 2, 74, 2), (7, 0, 72, 4),
    ]
    battle_chords = [(57, "m"), (53, ""), (55, ""), (52, "m")]  # Am F G Em
    battle_lead = [
        (0, 0, 69, 0.5), (0, 0.5, 72, 0.5), (0, 1, 76, 1), (0, 2.5, 74, 1.5),
        (1, 0, 72, 1), (1, 1, 69, 1), (1, 2, 72, 2),
        (2, 0, 74, 0.5), (2, 0.5, 76, 0.5), (2, 1, 79, 1), (2, 2.5, 76, 1.5),
        (3, 0, 71, 2), (3, 2, 67, 2),
        (4, 0, 69, 0.5), (4, 0.5, 72, 0.5), (4, 1, 76, 1), (4, 2.5, 81, 1.5),
        (5, 0, 77, 1), (5, 1, 76, 1), (5, 2, 72, 2),
        (6, 0, 74, 1), (6, 1, 76, 1), (6, 2, 79, 2), (7, 0, 76, 2), (7, 2, 71, 2),
    ]
    return {
        "menu_bgm": song(92, 8, menu_chords, menu_lead, drums="light", pad_kind="sine", bass_kind="sine"),
        "battle_bgm": song(118, 8, battle_chords, battle_lead, drums="busy", pad_kind="tri", bass_kind="tri"),
    }


def main():
    root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    out_dir = sys.argv[1] if len(sys.argv) > 1 else os.path.join(root, "content", "audio")
    os.makedirs(out_dir, exist_ok=True)
    clips = sfx()
    clips.update(music())
    for name, samples in sorted(clips.items()):
        write(os.path.join(out_dir, name + ".wav"), finish(samples, 0.7 if name.endswith("bgm") else 0.85))
        print(name)


if __name__ == "__main__":
    main()
