#!/usr/bin/env python3
"""Makes the game's crowd, confetti, music and body-voice sounds with espeak-ng and sox.

Run once, offline, from this folder: python3 make_sounds.py
It writes mono 16-bit WAV files next to itself; the game only reads those files and never runs
espeak-ng or sox. The random choices are seeded, so a second run gives the same files.

  crowd_murmur.wav             a crowd talking among itself, a seamless loop
  crowd_cheer_1..3.wav         a crowd cheering a hit or a round
  confetti_pop.wav             the pop and crackle of a confetti burst
  music_menu.wav               the menu's music, a seamless loop
  music_arena.wav              the arena's music, a seamless loop
  music_tutorial.wav           the tutorial's music, a seamless loop
  voice_<a|b>_<line>_<n>.wav   the competitors' two voices: hurt, die, effort
"""
import array
import math
import os
import random
import subprocess
import tempfile

RATE = 22050
VOICE_RATE = 16000


# ---- sample plumbing ------------------------------------------------------------------------------

def read_raw(data):
    s = array.array("h")
    s.frombytes(data[: len(data) // 2 * 2])
    return [v / 32768.0 for v in s]


def sox_out(args, rate=RATE, stdin=None):
    """Runs sox with the given input side and effects; returns its output as float samples."""
    # the same random numbers on every run, and no dither: a second run makes the same files
    cmd = ["sox", "-R", "-D"] + args[0] + ["-t", "raw", "-r", str(rate), "-e", "signed", "-b", "16", "-c", "1", "-"] + args[1]
    out = subprocess.run(cmd, input=stdin, check=True, capture_output=True).stdout
    return read_raw(out)


def synth(seconds, generator, effects=(), rate=RATE):
    """sox's own generator: what follows 'synth <seconds>' on its command line."""
    return sox_out((["-n", "-r", str(rate), "-c", "1"], ["synth", f"{seconds:.4f}"] + list(generator) + list(effects)), rate)


def effect(samples, effects, rate=RATE):
    """Passes samples through sox effects."""
    raw = array.array("h", (int(max(-1.0, min(1.0, v)) * 32767) for v in samples)).tobytes()
    return sox_out((["-t", "raw", "-r", str(rate), "-e", "signed", "-b", "16", "-c", "1", "-"], list(effects)), rate, raw)


def speak(text, voice, speed=160, pitch=50, amplitude=120, rate=RATE, effects=()):
    """espeak-ng's voice, resampled to the rate, with sox effects after it."""
    wav = subprocess.run(["espeak-ng", "-v", voice, "-s", str(speed), "-p", str(pitch), "-a", str(amplitude), "--stdout", text],
                         check=True, capture_output=True).stdout
    with tempfile.NamedTemporaryFile(suffix=".wav", delete=False) as f:
        f.write(wav)
        path = f.name
    try:
        return sox_out(([path], ["rate", str(rate)] + list(effects)), rate)
    finally:
        os.unlink(path)


def mix_into(buf, samples, at, gain=1.0, wrap=False):
    n = len(buf)
    for i, v in enumerate(samples):
        j = at + i
        if wrap:
            j %= n
        elif j >= n:
            break
        buf[j] += v * gain


def loop_effect(samples, effects):
    """Effects with a tail (reverb, echo) on a loop: run over three copies and keep the middle one,
    so the tail that leaves the end comes back in at the start."""
    n = len(samples)
    out = effect(samples * 3, effects)
    return out[n:2 * n]


def trim(samples, threshold=0.01):
    start = next((i for i, v in enumerate(samples) if abs(v) > threshold), 0)
    end = len(samples) - next((i for i, v in enumerate(reversed(samples)) if abs(v) > threshold), 0)
    return samples[start:end]


def normalise(samples, peak):
    top = max((abs(v) for v in samples), default=0.0)
    return [v * peak / top for v in samples] if top > 0 else samples


def fade_ends(samples, seconds, rate=RATE):
    n = min(len(samples) // 2, int(seconds * rate))
    out = list(samples)
    for i in range(n):
        out[i] *= i / n
        out[-1 - i] *= i / n
    return out


def write(name, samples, rate=RATE, peak=0.9):
    samples = normalise(samples, peak)
    data = array.array("h", (int(round(max(-1.0, min(1.0, v)) * 32767)) for v in samples))
    import wave
    with wave.open(name, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(data.tobytes())
    print(f"{name:28s} {len(samples) / rate:5.2f} s")


# ---- the crowd ------------------------------------------------------------------------------------

CROWD_VOICES = ["en-us+m1", "en-us+m2", "en-us+m3", "en-us+m4", "en-us+m5", "en-us+m6", "en-us+m7",
                "en+f1", "en+f2", "en+f3", "en+f4", "en-gb+m3", "en-gb+f2", "en+Andy", "en+Alex", "en+Annie"]
CHATTER = ["did you see that", "what a throw", "come on then", "over there", "no way", "she had him",
           "look at that one", "not again", "here we go", "right in the middle", "oh I know", "get in there",
           "what a game", "I told you", "left side", "watch the wall"]
SHOUTS = ["yeah", "woo", "yes", "hey", "whoa", "go on", "ooh", "yeah yeah"]


def crowd_murmur(rng, seconds=8.0):
    n = int(seconds * RATE)
    buf = [0.0] * n
    for _ in range(40):
        line = speak(rng.choice(CHATTER), rng.choice(CROWD_VOICES), speed=rng.randint(150, 200), pitch=rng.randint(25, 75),
                     amplitude=rng.randint(60, 110), effects=["lowpass", "1800"])
        mix_into(buf, line, rng.randrange(n), gain=rng.uniform(0.25, 0.6), wrap=True)
    bed = synth(seconds, ["pinknoise"], ["lowpass", "900", "highpass", "150", "tremolo", "0.3", "40"])
    mix_into(buf, bed, 0, gain=0.35)
    return loop_effect(buf, ["reverb", "70", "50", "100", "highpass", "120", "lowpass", "2200"])


def crowd_cheer(rng, seconds=2.6):
    n = int(seconds * RATE)
    buf = [0.0] * n
    for _ in range(26):
        shout = speak(rng.choice(SHOUTS), rng.choice(CROWD_VOICES), speed=rng.randint(170, 240), pitch=rng.randint(55, 99),
                      amplitude=rng.randint(140, 200), effects=["pitch", str(rng.randint(0, 350))])
        mix_into(buf, trim(shout), int(rng.uniform(0.0, 0.5) * RATE), gain=rng.uniform(0.3, 0.7))
    swell = synth(seconds, ["pinknoise"], ["highpass", "300", "lowpass", "3200", "fade", "q", "0.12", f"{seconds:.2f}", f"{seconds - 0.3:.2f}"])
    mix_into(buf, swell, 0, gain=0.5)
    out = effect(buf, ["reverb", "60", "50", "90", "fade", "t", "0.01", f"{seconds:.2f}", "1.2"])
    return out[:n]


# ---- confetti -------------------------------------------------------------------------------------

def confetti_pop(rng, seconds=0.7):
    n = int(seconds * RATE)
    buf = [0.0] * n
    thump = synth(0.09, ["sine", "150-55"], ["fade", "p", "0", "0.09", "0.08"])
    crack = synth(0.03, ["whitenoise"], ["highpass", "900", "fade", "p", "0", "0.03", "0.028"])
    mix_into(buf, thump, 0, 0.9)
    mix_into(buf, crack, 0, 0.8)
    # the paper's crackle as it flies: tiny clicks thinning out
    for _ in range(45):
        t = rng.uniform(0.04, seconds - 0.05) ** 1.6 / seconds ** 0.6
        click = synth(0.004, ["whitenoise"], ["highpass", "2500", "fade", "p", "0", "0.004", "0.0035"])
        mix_into(buf, click, int(t * RATE), rng.uniform(0.1, 0.35) * (1.0 - t / seconds))
    return effect(buf, ["reverb", "25", "50", "40"])[:n]


# ---- music ----------------------------------------------------------------------------------------

NOTE = {"C": -9, "C#": -8, "D": -7, "D#": -6, "E": -5, "F": -4, "F#": -3, "G": -2, "G#": -1, "A": 0, "A#": 1, "B": 2}


def freq(name):
    """'A4' -> 440; 'C#3' -> its frequency."""
    pitch, octave = name[:-1], int(name[-1])
    return 440.0 * 2 ** ((NOTE[pitch] + 12 * (octave - 4)) / 12)


_note_cache = {}


def tone(f, seconds, wave, attack, release, effects=()):
    key = (round(f, 3), round(seconds, 4), wave, attack, release, tuple(effects))
    if key not in _note_cache:
        _note_cache[key] = synth(seconds, [wave, f"{f:.3f}"], ["fade", "q", f"{attack}", f"{seconds:.4f}", f"{release}"] + list(effects))
    return _note_cache[key]


def drum(kind, rng):
    if kind == "kick":
        return synth(0.18, ["sine", "120-45"], ["fade", "p", "0", "0.18", "0.16"])
    if kind == "snare":
        body = synth(0.16, ["whitenoise"], ["bandpass", "1800", "1200", "fade", "p", "0", "0.16", "0.15"])
        ring = synth(0.1, ["triangle", "190"], ["fade", "p", "0", "0.1", "0.09"])
        return [b * 0.8 + (ring[i] * 0.5 if i < len(ring) else 0.0) for i, b in enumerate(body)]
    if kind == "hat":
        return synth(0.05, ["whitenoise"], ["highpass", "6000", "fade", "p", "0", "0.05", "0.045"])
    return synth(0.07, ["whitenoise"], ["highpass", "3500", "lowpass", "9000", "fade", "q", "0.02", "0.07", "0.05"])  # shaker


class Song:
    def __init__(self, bpm, bars):
        self.beat = 60.0 / bpm
        self.n = int(round(bars * 4 * self.beat * RATE))
        self.buf = [0.0] * self.n

    def at(self, beats):
        return int(round(beats * self.beat * RATE))

    def play(self, beats, samples, gain):
        mix_into(self.buf, samples, self.at(beats), gain, wrap=True)

    def note(self, beats, name, length_beats, wave, gain, attack=0.01, release=0.1, effects=()):
        self.play(beats, tone(freq(name), length_beats * self.beat, wave, attack, release, effects), gain)

    def chord(self, beats, names, length_beats, wave, gain, attack=0.3, release=0.6, effects=()):
        for name in names:
            self.note(beats, name, length_beats, wave, gain / len(names), attack, release, effects)


def music_menu(rng):
    song = Song(bpm=100, bars=4)
    chords = [["A3", "C4", "E4"], ["F3", "A3", "C4"], ["C3", "E3", "G3", "C4"], ["G3", "B3", "D4"]]
    for bar, ch in enumerate(chords):
        song.chord(bar * 4, ch, 4.2, "triangle", 0.5, attack=0.6, release=1.0, effects=["lowpass", "1600"])
        song.note(bar * 4, ch[0][:-1] + "2", 4, "sine", 0.35, attack=0.05, release=0.8)
        arp = ch + [ch[1][:-1] + str(int(ch[1][-1]) + 1)]
        for i in range(8):
            song.note(bar * 4 + i * 0.5, arp[i % len(arp)][:-1] + str(int(arp[i % len(arp)][-1]) + 1), 0.45, "pluck", 0.22, release=0.3)
        for b in (0, 2):
            song.play(bar * 4 + b, drum("kick", rng), 0.35)
        for b in range(8):
            song.play(bar * 4 + b * 0.5 + 0.25, drum("shaker", rng), 0.06)
    return loop_effect(song.buf, ["reverb", "45", "50", "80"])


def music_arena(rng):
    song = Song(bpm=128, bars=4)
    roots = ["E2", "C2", "D2", "B1"]
    stabs = [["E4", "G4", "B4"], ["C4", "E4", "G4"], ["D4", "F#4", "A4"], ["B3", "D#4", "F#4"]]
    for bar in range(4):
        root = roots[bar]
        up = root[:-1] + str(int(root[-1]) + 1)
        for i in range(8):
            song.note(bar * 4 + i * 0.5, root if i % 2 == 0 else up, 0.45, "square", 0.32, release=0.05, effects=["lowpass", "700"])
        for b in range(4):
            song.play(bar * 4 + b, drum("kick", rng), 0.6)
            song.play(bar * 4 + b + 0.5, drum("hat", rng), 0.16)
        for b in (1, 3):
            song.play(bar * 4 + b, drum("snare", rng), 0.4)
        song.chord(bar * 4, stabs[bar], 0.4, "sawtooth", 0.3, attack=0.005, release=0.2, effects=["lowpass", "2500"])
        song.chord(bar * 4 + 1.5, stabs[bar], 0.3, "sawtooth", 0.22, attack=0.005, release=0.15, effects=["lowpass", "2500"])
        song.chord(bar * 4 + 2.5, stabs[bar], 0.3, "sawtooth", 0.22, attack=0.005, release=0.15, effects=["lowpass", "2500"])
    lead = ["B4", "D5", "E5", "G5", "E5", "D5", "B4", "A4"]
    for i, name in enumerate(lead):
        song.note(8 + i, name, 0.9, "square", 0.12, attack=0.01, release=0.2, effects=["lowpass", "3000"])
    return loop_effect(song.buf, ["reverb", "20", "50", "50"])


def music_tutorial(rng):
    song = Song(bpm=92, bars=4)
    chords = [["C4", "E4", "G4"], ["G3", "B3", "D4"], ["A3", "C4", "E4"], ["F3", "A3", "C4"]]
    melody = [("E5", 1), ("G5", 1), ("C5", 2), ("D5", 1), ("B4", 1), ("G4", 2),
              ("C5", 1), ("E5", 1), ("A4", 2), ("F4", 1), ("A4", 1), ("C5", 2)]
    for bar, ch in enumerate(chords):
        song.chord(bar * 4, ch, 4.1, "sine", 0.45, attack=0.4, release=0.8)
        song.note(bar * 4, ch[0][:-1] + "2", 2, "triangle", 0.3, release=0.4)
        song.note(bar * 4 + 2, ch[2][:-1] + "2", 2, "triangle", 0.25, release=0.4)
        for b in range(8):
            song.play(bar * 4 + b * 0.5, drum("shaker", rng), 0.05 if b % 2 else 0.08)
    t = 0.0
    for name, beats in melody:
        song.note(t, name, beats * 0.95, "pluck", 0.3, release=0.4)
        t += beats
    return loop_effect(song.buf, ["reverb", "50", "50", "90"])


# ---- the competitors' voices -----------------------------------------------------------------------

VOICES = {"a": ("en-us+m3", 45), "b": ("en+f3", 60)}
VOICE_LINES = {
    "hurt": ["oof", "ugh", "ow"],
    "die": ["aaah", "noooo"],
    "effort": ["hyah!", "hup!"],
}


def voice_line(text, voice, pitch):
    s = speak(text, voice, speed=175, pitch=pitch, amplitude=150, rate=VOICE_RATE)
    return fade_ends(trim(s), 0.005, VOICE_RATE)


def main():
    rng = random.Random(20240611)
    write("crowd_murmur.wav", crowd_murmur(rng), peak=0.6)
    for i in range(1, 4):
        write(f"crowd_cheer_{i}.wav", crowd_cheer(rng))
    write("confetti_pop.wav", confetti_pop(rng))
    write("music_menu.wav", music_menu(rng), peak=0.7)
    write("music_arena.wav", music_arena(rng), peak=0.7)
    write("music_tutorial.wav", music_tutorial(rng), peak=0.7)
    for key, (voice, pitch) in VOICES.items():
        for line, texts in VOICE_LINES.items():
            for n, text in enumerate(texts, 1):
                write(f"voice_{key}_{line}_{n}.wav", voice_line(text, voice, pitch), rate=VOICE_RATE, peak=0.8)


if __name__ == "__main__":
    main()
