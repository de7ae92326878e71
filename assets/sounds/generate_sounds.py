#!/usr/bin/env python3
"""Synthesises the interface sounds and the background loop of the game.

Run from anywhere:  python3 assets/sounds/generate_sounds.py
Needs only the Python standard library for the WAV files; the background loop is
encoded with `oggenc` (Debian package vorbis-tools). Output is deterministic: every
random choice comes from a fixed seed, so re-running gives the same files.
"""

import math
import os
import random
import shutil
import struct
import subprocess
import sys
import tempfile
import wave

HERE = os.path.dirname(os.path.abspath(__file__))
UI_RATE = 44100
MUSIC_RATE = 22050
TAU = 2.0 * math.pi


# ---------------------------------------------------------------- building blocks

class Track:
    """A mono float buffer that notes are mixed into, optionally wrapping at the end."""

    def __init__(self, seconds, rate=UI_RATE, wrap=False):
        self.rate = rate
        self.samples = [0.0] * int(round(seconds * rate))
        self.wrap = wrap

    def mix(self, part, at_seconds, gain=1.0):
        start = int(round(at_seconds * self.rate))
        n = len(self.samples)
        dst = self.samples
        for i, v in enumerate(part):
            j = start + i
            if j >= n:
                if not self.wrap:
                    break
                j %= n
            dst[j] += v * gain


def midi_hz(note):
    return 440.0 * 2.0 ** ((note - 69) / 12.0)


def env_exp(t, attack, tau):
    """Fast linear attack, then an exponential decay with time constant tau."""
    if t < attack:
        return t / attack
    return math.exp(-(t - attack) / tau)


def env_adsr(t, length, attack, release):
    if t < attack:
        return t / attack
    if t > length - release:
        return max(0.0, (length - t) / release)
    return 1.0


def harmonic_wave(harmonics):
    """One cycle (2048 points) of a wave made of (multiple, amplitude) pairs."""
    size = 2048
    table = []
    for i in range(size):
        ph = TAU * i / size
        table.append(sum(a * math.sin(k * ph) for k, a in harmonics))
    peak = max(abs(v) for v in table) or 1.0
    return [v / peak for v in table]


SINE = harmonic_wave([(1, 1.0)])
SOFT_SQUARE = harmonic_wave([(1, 1.0), (3, 0.33), (5, 0.2), (7, 0.14), (9, 0.11)])
BRASS = harmonic_wave([(k, 1.0 / k) for k in range(1, 10)])
HOLLOW = harmonic_wave([(1, 1.0), (2, 0.5), (3, 0.25), (4, 0.12)])


def osc(table, freq, seconds, rate, envelope, glide_to=None, vibrato=0.0, vib_rate=5.5):
    """Wavetable oscillator. envelope(t) gives the amplitude; glide_to bends the pitch linearly."""
    n = int(seconds * rate)
    size = len(table)
    out = [0.0] * n
    phase = 0.0
    for i in range(n):
        t = i / rate
        f = freq if glide_to is None else freq + (glide_to - freq) * (i / n)
        if vibrato:
            f *= 1.0 + vibrato * math.sin(TAU * vib_rate * t)
        phase += f * size / rate
        out[i] = table[int(phase) % size] * envelope(t)
    return out


def fm_bell(freq, seconds, rate, ratio=3.5, index=4.0, tau=0.35, index_tau=0.15):
    """Two-operator FM: a bright strike whose brightness fades faster than its body."""
    n = int(seconds * rate)
    out = [0.0] * n
    for i in range(n):
        t = i / rate
        mod = index * math.exp(-t / index_tau) * math.sin(TAU * freq * ratio * t)
        out[i] = math.sin(TAU * freq * t + mod) * env_exp(t, 0.002, tau)
    return out


def noise_burst(seconds, rate, rng, envelope, lowpass_from, lowpass_to=None, highpass=0.0):
    """White noise through a sweeping one-pole low-pass and an optional one-pole high-pass."""
    n = int(seconds * rate)
    out = [0.0] * n
    lp = 0.0
    hp_prev_in = 0.0
    hp = 0.0
    hp_a = math.exp(-TAU * highpass / rate) if highpass else 0.0
    for i in range(n):
        t = i / rate
        cutoff = lowpass_from if lowpass_to is None else lowpass_from + (lowpass_to - lowpass_from) * i / n
        a = 1.0 - math.exp(-TAU * cutoff / rate)
        lp += a * (rng.uniform(-1.0, 1.0) - lp)
        v = lp
        if highpass:
            hp = hp_a * (hp + v - hp_prev_in)
            hp_prev_in = v
            v = hp
        out[i] = v * envelope(t)
    return out


def pluck(freq, seconds, rate, rng, brightness=0.5, damping=0.996):
    """Karplus-Strong string: a noise burst circulating in a delay line with a soft low-pass.

    The loop's half-sample averaging delay and the rounding of the line length are made up by an
    all-pass fractional delay, or high notes would go audibly flat.
    """
    period = rate / freq
    length = int(period - 0.5)
    frac = period - 0.5 - length
    if frac < 0.1:
        length -= 1
        frac += 1.0
    coef = (1.0 - frac) / (1.0 + frac)
    line = []
    smooth = 0.0
    for _ in range(length):  # a darker strike for a lower brightness
        smooth += brightness * (rng.uniform(-1.0, 1.0) - smooth)
        line.append(smooth)
    n = int(seconds * rate)
    out = [0.0] * n
    idx = 0
    prev = 0.0
    ap_in = 0.0
    ap_out = 0.0
    for i in range(n):
        cur = line[idx]
        out[i] = cur
        avg = damping * 0.5 * (cur + prev)
        prev = cur
        ap_out = coef * avg + ap_in - coef * ap_out
        ap_in = avg
        line[idx] = ap_out
        idx += 1
        if idx == length:
            idx = 0
    fade = int(0.01 * rate)
    for i in range(min(fade, n)):
        out[n - 1 - i] *= i / fade
    return out


def drum(freq_from, freq_to, seconds, rate, tau, drop_tau=0.03):
    """Pitched membrane: a sine whose pitch falls quickly from freq_from to freq_to."""
    n = int(seconds * rate)
    out = [0.0] * n
    phase = 0.0
    for i in range(n):
        t = i / rate
        f = freq_to + (freq_from - freq_to) * math.exp(-t / drop_tau)
        phase += TAU * f / rate
        out[i] = math.sin(phase) * env_exp(t, 0.001, tau)
    return out


def echo(samples, rate, delay, feedback, repeats):
    out = list(samples) + [0.0] * int(delay * rate * repeats)
    d = int(delay * rate)
    for r in range(1, repeats + 1):
        g = feedback ** r
        off = d * r
        for i, v in enumerate(samples):
            out[i + off] += v * g
    return out


def finish(samples, rate, peak=0.89, fade_ms=8.0):
    """Normalise to a fixed peak and fade the very end so the clip never ends on a click."""
    top = max(abs(v) for v in samples) or 1.0
    out = [v * peak / top for v in samples]
    fade = int(fade_ms / 1000.0 * rate)
    for i in range(min(fade, len(out))):
        out[-1 - i] *= i / fade
    return out


def write_wav(path, samples, rate):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        frames = b"".join(struct.pack("<h", int(max(-1.0, min(1.0, v)) * 32767)) for v in samples)
        w.writeframes(frames)


# ---------------------------------------------------------------- interface sounds

def snd_button(rng):
    tr = Track(0.09)
    tr.mix(osc(SINE, 1250, 0.08, UI_RATE, lambda t: env_exp(t, 0.001, 0.018), glide_to=900), 0)
    tr.mix(noise_burst(0.015, UI_RATE, rng, lambda t: env_exp(t, 0.0005, 0.003), 6000), 0, 0.35)
    return tr.samples


def snd_finding_game(rng):
    # A sonar-like double ping; the loop replays it every 1.2 s and 1.8 s, so it must decay inside 1.2 s.
    tr = Track(1.2)
    ping = fm_bell(midi_hz(88), 1.0, UI_RATE, ratio=2.0, index=1.6, tau=0.22, index_tau=0.08)
    tr.mix(echo(ping, UI_RATE, 0.14, 0.35, 2), 0.0, 0.8)
    tr.mix(fm_bell(midi_hz(83), 0.8, UI_RATE, ratio=2.0, index=1.2, tau=0.18, index_tau=0.06), 0.32, 0.55)
    tail = Track(1.2)
    tail.mix(tr.samples, 0)
    s = tail.samples
    fade = int(0.25 * UI_RATE)
    for i in range(fade):
        s[-1 - i] *= i / fade
    return s


def snd_correct_fast(rng):
    tr = Track(0.75)
    for k, note in enumerate((84, 88, 91, 96)):
        tr.mix(fm_bell(midi_hz(note), 0.45, UI_RATE, ratio=3.0, index=1.5, tau=0.16), k * 0.06, 0.7)
    tr.mix(noise_burst(0.5, UI_RATE, rng, lambda t: env_exp(t, 0.05, 0.12), 9000, highpass=5000), 0.18, 0.25)
    return tr.samples


def coin(tr, at, first, second, gain=1.0):
    square = lambda tau: (lambda t: env_exp(t, 0.001, tau))
    tr.mix(osc(SOFT_SQUARE, midi_hz(first), 0.07, UI_RATE, square(0.05)), at, 0.5 * gain)
    tr.mix(osc(SOFT_SQUARE, midi_hz(second), 0.3, UI_RATE, square(0.12)), at + 0.07, 0.5 * gain)


def snd_shop_coins(rng):
    tr = Track(0.45)
    coin(tr, 0.0, 83, 88)
    return tr.samples


def snd_main_menu_coins(rng):
    # Repeated during the coin count-up: kept very short and a little higher than the shop coin.
    tr = Track(0.16)
    tr.mix(osc(SOFT_SQUARE, midi_hz(93), 0.15, UI_RATE, lambda t: env_exp(t, 0.001, 0.04)), 0, 0.5)
    tr.mix(fm_bell(midi_hz(100), 0.15, UI_RATE, ratio=1.41, index=1.0, tau=0.04), 0, 0.3)
    return tr.samples


def snd_wrong(rng):
    tr = Track(0.6)
    buzz = lambda length: (lambda t: env_adsr(t, length, 0.005, 0.06))
    tr.mix(osc(BRASS, midi_hz(50), 0.2, UI_RATE, buzz(0.2), vibrato=0.02, vib_rate=28), 0.0, 0.5)
    tr.mix(osc(BRASS, midi_hz(46), 0.35, UI_RATE, buzz(0.35), glide_to=midi_hz(44), vibrato=0.02, vib_rate=28), 0.22, 0.5)
    return lowpass(tr.samples, UI_RATE, 2200)


def lowpass(samples, rate, cutoff):
    a = 1.0 - math.exp(-TAU * cutoff / rate)
    out = []
    y = 0.0
    for v in samples:
        y += a * (v - y)
        out.append(y)
    return out


def jingle(notes, step, length, table, tau, rate=UI_RATE):
    tr = Track(length, rate)
    for k, note in enumerate(notes):
        if note is None:
            continue
        tr.mix(osc(table, midi_hz(note), tau * 4, rate, lambda t, tau=tau: env_exp(t, 0.004, tau)), k * step, 0.4)
        tr.mix(osc(SINE, midi_hz(note + 12), tau * 3, rate, lambda t, tau=tau: env_exp(t, 0.002, tau * 0.6)), k * step, 0.15)
    return tr


def snd_win_round(rng):
    tr = jingle([72, 76, 79, 84], 0.11, 1.1, HOLLOW, 0.18)
    tr.mix(fm_bell(midi_hz(96), 0.6, UI_RATE, ratio=3.0, index=2.0, tau=0.2), 0.44, 0.4)
    return tr.samples


def snd_lose_round(rng):
    tr = jingle([69, 65, 62], 0.16, 1.1, HOLLOW, 0.22)
    tr.mix(osc(HOLLOW, midi_hz(57), 0.6, UI_RATE, lambda t: env_exp(t, 0.01, 0.2), glide_to=midi_hz(55.5)), 0.48, 0.45)
    return tr.samples


def snd_countdown(rng):
    tr = Track(0.18)
    tr.mix(drum(1900, 1500, 0.17, UI_RATE, 0.025, 0.01), 0, 0.7)
    tr.mix(osc(SINE, midi_hz(81), 0.17, UI_RATE, lambda t: env_exp(t, 0.001, 0.05)), 0, 0.4)
    return tr.samples


def brass_note(note, length, rate=UI_RATE):
    part = osc(BRASS, midi_hz(note), length, rate, lambda t: env_adsr(t, length, 0.03, 0.08) * (0.85 + 0.15 * math.exp(-t / 0.1)),
               vibrato=0.004, vib_rate=5.0)
    return lowpass(part, rate, 3500)


def snd_challenged(rng):
    tr = Track(1.6)
    for at, note, length in ((0.0, 67, 0.12), (0.14, 67, 0.12), (0.28, 67, 0.12), (0.42, 72, 0.9)):
        tr.mix(brass_note(note, length), at, 0.45)
        tr.mix(brass_note(note - 12, length), at, 0.25)
    tr.mix(drum(180, 60, 0.8, UI_RATE, 0.25), 0.42, 0.6)
    tr.mix(noise_burst(0.9, UI_RATE, rng, lambda t: env_exp(t, 0.002, 0.3), 8000, highpass=3000), 0.42, 0.3)
    return tr.samples


def snd_choose_music_type(rng):
    tr = Track(0.9)
    tr.mix(noise_burst(0.35, UI_RATE, rng, lambda t: math.sin(math.pi * t / 0.35) ** 2, 600, 7000), 0, 0.5)
    for k, note in enumerate((79, 84, 86)):
        tr.mix(fm_bell(midi_hz(note), 0.5, UI_RATE, ratio=2.0, index=1.2, tau=0.16), 0.28 + k * 0.08, 0.55)
    return tr.samples


def snd_swipe(rng):
    tr = Track(0.3)
    tr.mix(noise_burst(0.28, UI_RATE, rng, lambda t: math.sin(math.pi * t / 0.28) ** 1.5, 900, 5000, highpass=300), 0)
    return tr.samples


def snd_won_game(rng):
    tr = Track(2.6)
    melody = ((0.0, 72, 0.15), (0.16, 76, 0.15), (0.32, 79, 0.15), (0.48, 84, 0.4), (0.92, 79, 0.15), (1.08, 84, 1.2))
    for at, note, length in melody:
        tr.mix(brass_note(note, length), at, 0.4)
        tr.mix(brass_note(note - 5 if note > 76 else note - 8, length), at, 0.2)
    for k in range(6):
        tr.mix(fm_bell(midi_hz(96 + (k % 3) * 3), 0.7, UI_RATE, ratio=3.0, index=2.0, tau=0.2), 1.1 + k * 0.12, 0.18)
    tr.mix(drum(160, 55, 1.0, UI_RATE, 0.35), 1.08, 0.6)
    tr.mix(noise_burst(1.4, UI_RATE, rng, lambda t: env_exp(t, 0.002, 0.45), 9000, highpass=3500), 1.08, 0.3)
    return tr.samples


def snd_lost_game(rng):
    tr = Track(2.4)
    for at, note, length in ((0.0, 67, 0.3), (0.34, 66, 0.3), (0.68, 65, 0.3)):
        tr.mix(brass_note(note - 12, length), at, 0.5)
    last = osc(BRASS, midi_hz(52), 1.3, UI_RATE, lambda t: env_adsr(t, 1.3, 0.03, 0.4), glide_to=midi_hz(50), vibrato=0.02, vib_rate=6.0)
    tr.mix(lowpass(last, UI_RATE, 1800), 1.02, 0.55)
    return tr.samples


def snd_chat_notification(rng):
    tr = Track(0.45)
    tr.mix(osc(SINE, midi_hz(79), 0.2, UI_RATE, lambda t: env_exp(t, 0.003, 0.06), glide_to=midi_hz(81)), 0.0, 0.6)
    tr.mix(osc(SINE, midi_hz(86), 0.3, UI_RATE, lambda t: env_exp(t, 0.003, 0.09), glide_to=midi_hz(88)), 0.1, 0.6)
    tr.mix(fm_bell(midi_hz(98), 0.3, UI_RATE, ratio=1.0, index=0.6, tau=0.08), 0.1, 0.15)
    return tr.samples


# Same order as the game's Sound values.
UI_SOUNDS = [
    ("Button", snd_button),
    ("FindingGame", snd_finding_game),
    ("CorrectAnswerUnderFiveSeconds", snd_correct_fast),
    ("ShopCoinsClick", snd_shop_coins),
    ("WrongAnswer", snd_wrong),
    ("MainMenuCoinsClick", snd_main_menu_coins),
    ("WinRound", snd_win_round),
    ("LoseRound", snd_lose_round),
    ("Countdown", snd_countdown),
    ("Challenged", snd_challenged),
    ("ChooseMusicType", snd_choose_music_type),
    ("Swipe", snd_swipe),
    ("WonGame", snd_won_game),
    ("LostGame", snd_lost_game),
    ("ChatNotification", snd_chat_notification),
]


# ---------------------------------------------------------------- background loop

EIGHTH = 0.25            # 6/8 at a dotted quarter of 80 per minute
BAR = 6 * EIGHTH         # 1.5 s
BARS = 32                # 48 s, then it loops
# C harmonic minor, which gives the tune its Isfahan-like colour.
SCALE = [0, 2, 3, 5, 7, 8, 11]
# One chord per two bars: (root degree in the scale, chord notes as scale degrees above the root).
PROGRESSION = [0, 0, 5, 5, 3, 3, 4, 4]


def scale_note(degree, base=60):
    octave, step = divmod(degree, len(SCALE))
    return base + 12 * octave + SCALE[step]


def background():
    rng = random.Random(1404)
    rate = MUSIC_RATE
    length = BAR * BARS
    mix = Track(length, rate, wrap=True)

    # Soft pad on the chord, two bars per chord, overlapping into the next chord a little.
    for slot in range(BARS // 2):
        root = PROGRESSION[slot % len(PROGRESSION)]
        at = slot * 2 * BAR
        span = 2 * BAR + 0.4
        for deg in (root, root + 2, root + 4):
            note = scale_note(deg, 48)
            env = lambda t, span=span: env_adsr(t, span, 0.6, 0.8)
            mix.mix(osc(HOLLOW, midi_hz(note), span, rate, env, vibrato=0.003, vib_rate=0.3 + deg * 0.05), at, 0.06)

    # Bass on the first and fourth eighth of every bar.
    for bar in range(BARS):
        root = PROGRESSION[(bar // 2) % len(PROGRESSION)]
        note = scale_note(root, 36)
        for beat, gain in ((0, 0.32), (3, 0.22)):
            mix.mix(osc(HOLLOW, midi_hz(note), 0.7, rate, lambda t: env_exp(t, 0.01, 0.25)), bar * BAR + beat * EIGHTH, gain)

    # Frame-drum pattern: deep "dom" strokes and bright "tak" strokes.
    dom = drum(110, 70, 0.5, rate, 0.16, 0.02)
    tak = [a + 0.6 * b for a, b in zip(drum(520, 380, 0.12, rate, 0.03, 0.005),
                                       noise_burst(0.12, rate, rng, lambda t: env_exp(t, 0.001, 0.02), 5000, highpass=1200))]
    pattern = ["D", None, "t", "D", "t", "t"]
    for bar in range(BARS):
        for step, stroke in enumerate(pattern):
            at = bar * BAR + step * EIGHTH
            if stroke == "D":
                mix.mix(dom, at, 0.45)
            elif stroke == "t":
                mix.mix(tak, at, 0.16 + 0.04 * rng.random())
        if bar % 4 == 3:  # a small roll into the next phrase
            for k in range(3):
                mix.mix(tak, bar * BAR + 5 * EIGHTH + k * EIGHTH / 3, 0.1)

    # Santur-like arpeggio on the chord, with a doubled, slightly detuned string for shimmer.
    for bar in range(BARS):
        root = PROGRESSION[(bar // 2) % len(PROGRESSION)]
        chord = [root, root + 2, root + 4, root + 7, root + 4, root + 2]
        for step, deg in enumerate(chord):
            f = midi_hz(scale_note(deg, 60))
            at = bar * BAR + step * EIGHTH
            mix.mix(pluck(f, 1.0, rate, rng, brightness=0.6, damping=0.995), at, 0.09)
            mix.mix(pluck(f * 1.003, 1.0, rate, rng, brightness=0.6, damping=0.995), at, 0.06)

    # A simple melody: a motif of four bars answered by a variation, over the whole loop.
    motif = [(0, 4, 2), (2, 5, 1), (3, 4, 1), (4, 3, 2), (0, 2, 4), (4, 1, 1), (5, 2, 1)]
    for phrase in range(BARS // 4):
        shift = [0, 1, -1, 2, 0, 3, -1, 0][phrase % 8]
        base = phrase * 4 * BAR
        pos = 0
        for _, deg, length in motif:
            note = scale_note(deg + 7 + shift, 60)
            dur = length * EIGHTH * 2
            f = midi_hz(note)
            mix.mix(pluck(f, dur + 0.8, rate, rng, brightness=0.8, damping=0.997), base + pos * EIGHTH * 2, 0.13)
            pos += length
            if pos >= 12:
                break

    samples = [v for v in mix.samples]
    top = max(abs(v) for v in samples) or 1.0
    return [v * 0.8 / top for v in samples], rate


# ---------------------------------------------------------------- main

def main():
    for name, make in UI_SOUNDS:
        rng = random.Random(name)  # str seeds are hashed deterministically by random.Random
        samples = finish(make(rng), UI_RATE)
        write_wav(os.path.join(HERE, name + ".wav"), samples, UI_RATE)
        print(f"{name}.wav  {len(samples) / UI_RATE:.2f} s")

    if shutil.which("oggenc") is None:
        sys.exit("oggenc not found: apt-get install -y vorbis-tools")
    samples, rate = background()
    with tempfile.TemporaryDirectory() as tmp:
        raw = os.path.join(tmp, "background.wav")
        write_wav(raw, samples, rate)
        out = os.path.join(HERE, "Background.ogg")
        subprocess.run(["oggenc", "-Q", "-q", "1", "--serial", "1404", "-o", out, raw], check=True)
    print(f"Background.ogg  {len(samples) / rate:.2f} s")


if __name__ == "__main__":
    main()
