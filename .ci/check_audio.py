#!/usr/bin/env python3
"""Fails when a captured sound stream is missing, too short or silent.

Usage: check_audio.py FILE MIN_SECONDS. FILE is what ALSA's `file` plugin wrote: a WAV header
(whose length fields stay 0 when written to a pipe) and the samples, 16-bit or 32-bit. A 32-bit
stream from a float device is read as floats. Prints the stream's length, peak and RMS."""
import math
import struct
import sys


def main(path, min_seconds):
    with open(path, "rb") as f:
        data = f.read()
    if len(data) < 44 or data[:4] != b"RIFF" or data[8:12] != b"WAVE":
        print(f"{path}: not a WAV stream")
        return 1
    channels, rate = struct.unpack("<HI", data[22:28])
    bits = struct.unpack("<H", data[34:36])[0]
    body = data[44:]
    width = bits // 8
    if width not in (2, 4) or channels == 0 or rate == 0:
        print(f"{path}: unexpected stream layout ({channels} channels, {rate} Hz, {bits} bits)")
        return 1
    count = len(body) // width
    seconds = count / channels / rate
    if width == 2:
        samples = [s / 32768.0 for s in struct.unpack(f"<{count}h", body[:count * 2])]
    else:
        samples = struct.unpack(f"<{count}f", body[:count * 4])
        if any(math.isnan(s) or abs(s) > 1.5 for s in samples[:10000]):
            samples = [s / 2147483648.0 for s in struct.unpack(f"<{count}i", body[:count * 4])]
    peak = max((abs(s) for s in samples), default=0.0)
    rms = math.sqrt(sum(s * s for s in samples) / count) if count else 0.0
    print(f"{path}: {seconds:.1f} s, {channels} channels at {rate} Hz, {bits} bits, peak {peak:.3f}, rms {rms:.4f}")
    if seconds < min_seconds:
        print(f"{path}: shorter than {min_seconds} s")
        return 1
    if peak < 0.01 or rms < 0.001:
        print(f"{path}: silent")
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1], float(sys.argv[2])))
