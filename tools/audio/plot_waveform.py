#!/usr/bin/env python3
"""Draws the waveform of a WAV written by --audio-out as a PNG, with labelled markers.

    python3 tools/audio/plot_waveform.py RUN.wav OUT.png [--from S] [--to S] [--mark SECONDS=LABEL ...]

Each column shows the loudest sample (light) and the loudness (dark) of its slice of time;
the top half is the left channel, the bottom half the right. Only the standard library is used:
the PNG is written by hand and the labels use a small built-in pixel font."""

import struct
import sys
import wave
import zlib

FONT = {
    "A": ["01110", "10001", "10001", "11111", "10001", "10001", "10001"],
    "B": ["11110", "10001", "10001", "11110", "10001", "10001", "11110"],
    "C": ["01110", "10001", "10000", "10000", "10000", "10001", "01110"],
    "D": ["11110", "10001", "10001", "10001", "10001", "10001", "11110"],
    "E": ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
    "F": ["11111", "10000", "10000", "11110", "10000", "10000", "10000"],
    "G": ["01110", "10001", "10000", "10111", "10001", "10001", "01111"],
    "H": ["10001", "10001", "10001", "11111", "10001", "10001", "10001"],
    "I": ["01110", "00100", "00100", "00100", "00100", "00100", "01110"],
    "J": ["00111", "00010", "00010", "00010", "00010", "10010", "01100"],
    "K": ["10001", "10010", "10100", "11000", "10100", "10010", "10001"],
    "L": ["10000", "10000", "10000", "10000", "10000", "10000", "11111"],
    "M": ["10001", "11011", "10101", "10101", "10001", "10001", "10001"],
    "N": ["10001", "10001", "11001", "10101", "10011", "10001", "10001"],
    "O": ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
    "P": ["11110", "10001", "10001", "11110", "10000", "10000", "10000"],
    "Q": ["01110", "10001", "10001", "10001", "10101", "10010", "01101"],
    "R": ["11110", "10001", "10001", "11110", "10100", "10010", "10001"],
    "S": ["01111", "10000", "10000", "01110", "00001", "00001", "11110"],
    "T": ["11111", "00100", "00100", "00100", "00100", "00100", "00100"],
    "U": ["10001", "10001", "10001", "10001", "10001", "10001", "01110"],
    "V": ["10001", "10001", "10001", "10001", "10001", "01010", "00100"],
    "W": ["10001", "10001", "10001", "10101", "10101", "10101", "01010"],
    "X": ["10001", "10001", "01010", "00100", "01010", "10001", "10001"],
    "Y": ["10001", "10001", "01010", "00100", "00100", "00100", "00100"],
    "Z": ["11111", "00001", "00010", "00100", "01000", "10000", "11111"],
    "0": ["01110", "10001", "10011", "10101", "11001", "10001", "01110"],
    "1": ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
    "2": ["01110", "10001", "00001", "00010", "00100", "01000", "11111"],
    "3": ["11111", "00010", "00100", "00010", "00001", "10001", "01110"],
    "4": ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
    "5": ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
    "6": ["00110", "01000", "10000", "11110", "10001", "10001", "01110"],
    "7": ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
    "8": ["01110", "10001", "10001", "01110", "10001", "10001", "01110"],
    "9": ["01110", "10001", "10001", "01111", "00001", "00010", "01100"],
    " ": ["00000"] * 7,
    "-": ["00000", "00000", "00000", "11111", "00000", "00000", "00000"],
    ".": ["00000", "00000", "00000", "00000", "00000", "01100", "01100"],
    ",": ["00000", "00000", "00000", "00000", "01100", "00100", "01000"],
    ":": ["00000", "01100", "01100", "00000", "01100", "01100", "00000"],
    "/": ["00001", "00010", "00010", "00100", "01000", "01000", "10000"],
    "+": ["00000", "00100", "00100", "11111", "00100", "00100", "00000"],
    "(": ["00010", "00100", "01000", "01000", "01000", "00100", "00010"],
    ")": ["01000", "00100", "00010", "00010", "00010", "00100", "01000"],
}


class Canvas:
    def __init__(self, w, h, bg):
        self.w, self.h = w, h
        self.px = [list(bg) * w for _ in range(h)]

    def set(self, x, y, c):
        if 0 <= x < self.w and 0 <= y < self.h:
            row = self.px[y]
            row[3 * x:3 * x + 3] = c

    def vline(self, x, y0, y1, c):
        for y in range(max(0, min(y0, y1)), min(self.h, max(y0, y1) + 1)):
            self.set(x, y, c)

    def hline(self, x0, x1, y, c):
        for x in range(max(0, x0), min(self.w, x1 + 1)):
            self.set(x, y, c)

    def text(self, x, y, s, c, scale=2):
        for ch in s.upper():
            glyph = FONT.get(ch, FONT[" "])
            for gy, row in enumerate(glyph):
                for gx, bit in enumerate(row):
                    if bit == "1":
                        for dy in range(scale):
                            for dx in range(scale):
                                self.set(x + gx * scale + dx, y + gy * scale + dy, c)
            x += 6 * scale
        return x

    def save(self, path):
        raw = b"".join(b"\x00" + bytes(row) for row in self.px)
        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 2, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
        with open(path, "wb") as f:
            f.write(png)


def main():
    args = sys.argv[1:]
    if len(args) < 2:
        raise SystemExit(__doc__)
    src, out = args[0], args[1]
    start, stop, marks = 0.0, None, []
    i = 2
    while i < len(args):
        if args[i] == "--from":
            start = float(args[i + 1]); i += 2
        elif args[i] == "--to":
            stop = float(args[i + 1]); i += 2
        elif args[i] == "--mark":
            t, label = args[i + 1].split("=", 1)
            marks.append((float(t), label)); i += 2
        else:
            raise SystemExit(f"unknown argument {args[i]}")
    w = wave.open(src)
    rate, channels = w.getframerate(), w.getnchannels()
    frames = w.readframes(w.getnframes())
    samples = struct.unpack("<%dh" % (len(frames) // 2), frames)
    total = len(samples) // channels
    first = int(start * rate)
    last = total if stop is None else min(total, int(stop * rate))

    width, height, top, lane = 1800, 700, 140, 230
    img = Canvas(width, height, (16, 22, 34))
    left, right = 60, width - 20
    span = right - left
    centres = [top + lane // 2, top + lane + 30 + lane // 2]
    img.text(left, 16, "IRONWING  --AUDIO-OUT  WAVEFORM", (235, 240, 245), 3)
    img.text(left, height - 26, "TOP: LEFT CHANNEL   BOTTOM: RIGHT CHANNEL   LIGHT: PEAK   DARK: LOUDNESS (RMS)", (140, 160, 190), 2)
    # Seconds along the bottom of each lane.
    for ch, c in enumerate(centres):
        img.hline(left, right, c, (50, 62, 84))
        img.hline(left, right, c - lane // 2, (36, 46, 64))
        img.hline(left, right, c + lane // 2, (36, 46, 64))
    seconds = (last - first) / rate
    step = 1 if seconds <= 20 else 2 if seconds <= 40 else 5
    s = 0
    while s <= seconds:
        x = left + int(s / seconds * span)
        img.vline(x, centres[1] + lane // 2, centres[1] + lane // 2 + 6, (120, 140, 170))
        img.text(x - 6, centres[1] + lane // 2 + 10, str(int(start + s)), (120, 140, 170), 2)
        s += step
    for col in range(span):
        a = first + (last - first) * col // span
        b = max(a + 1, first + (last - first) * (col + 1) // span)
        for ch in range(2):
            chan = min(ch, channels - 1)
            peak, sq, n = 0, 0.0, 0
            for k in range(a, b):
                v = samples[k * channels + chan] / 32768.0
                peak = max(peak, abs(v))
                sq += v * v
                n += 1
            rms = (sq / max(1, n)) ** 0.5
            c = centres[ch]
            hp, hr = int(peak * lane / 2), int(rms * lane / 2)
            img.vline(left + col, c - hp, c + hp, (120, 170, 230))
            img.vline(left + col, c - hr, c + hr, (40, 90, 170))
    colours = [(242, 169, 59), (110, 210, 140), (240, 110, 100), (200, 160, 255)]
    for n, (t, label) in enumerate(sorted(marks)):
        if not start <= t <= start + seconds:
            continue
        x = left + int((t - start) / seconds * span)
        colour = colours[n % len(colours)]
        for y in range(62 + (n % 3) * 22, centres[1] + lane // 2, 3):
            img.set(x, y, colour)
        img.text(x + 4, 62 + (n % 3) * 22, label, colour, 2)
    img.save(out)


if __name__ == "__main__":
    main()
