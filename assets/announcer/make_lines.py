#!/usr/bin/env python3
"""Speaks the announcer's lines with espeak-ng into small 16 kHz mono 16-bit WAV files.

Run once, offline, from this folder: python3 make_lines.py
The game only reads the WAV files; it never runs espeak-ng.
"""
import io
import subprocess
import wave
import array

RATE = 16000

# file name -> (text, voice)
LINES = {
    "get_ready_1": ("Get ready!", "en-us+m3"),
    "get_ready_2": ("Get ready.", "en+m1"),
    "game_on_1": ("Game on!", "en-us+m3"),
    "game_on_2": ("Game on!", "en+m1"),
    "round_won": ("Round won!", "en-us+m3"),
    "round_lost": ("Round lost.", "en-us+m3"),
    "match_won": ("You win the match!", "en-us+m3"),
    "match_lost": ("Match lost.", "en-us+m3"),
    "vs": ("versus", "en-us+m3"),
    "final_match": ("Final match!", "en-us+m3"),
}
NUMBERS = ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten"]
for n, word in enumerate(NUMBERS):
    LINES[f"number_{n}"] = (word, "en-us+m3")


def speak(text, voice):
    raw = subprocess.run(["espeak-ng", "-v", voice, "-s", "150", "--stdout", text],
                         check=True, capture_output=True).stdout
    with wave.open(io.BytesIO(raw)) as w:
        assert w.getsampwidth() == 2 and w.getnchannels() == 1
        rate = w.getframerate()
        samples = array.array("h", w.readframes(w.getnframes()))
    # trim leading and trailing near-silence
    threshold = 200
    start = next((i for i, s in enumerate(samples) if abs(s) > threshold), 0)
    end = len(samples) - next((i for i, s in enumerate(reversed(samples)) if abs(s) > threshold), 0)
    samples = samples[max(0, start - rate // 100):min(len(samples), end + rate // 20)]
    # linear resampling to the target rate
    out = array.array("h")
    count = int(len(samples) * RATE / rate)
    for i in range(count):
        x = i * rate / RATE
        j = int(x)
        f = x - j
        a = samples[j]
        b = samples[j + 1] if j + 1 < len(samples) else a
        out.append(int(round(a + (b - a) * f)))
    return out


def main():
    for name, (text, voice) in LINES.items():
        samples = speak(text, voice)
        with wave.open(f"{name}.wav", "wb") as w:
            w.setnchannels(1)
            w.setsampwidth(2)
            w.setframerate(RATE)
            w.writeframes(samples.tobytes())
        print(f"{name}.wav  {len(samples) / RATE:.2f} s  \"{text}\"")


if __name__ == "__main__":
    main()
