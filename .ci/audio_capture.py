#!/usr/bin/env python3
"""Plays the part of a sound card for a CI run: ALSA's `file` plugin pipes the PCM stream it is
given (a WAV header, then the samples) into this script, which writes it to FILE and takes it no
faster than a real card would, so the program's audio device runs at its real rate.

Usage (from an ALSA configuration): file "|python3 audio_capture.py FILE"."""
import struct
import sys
import time


def main(path):
    source = sys.stdin.buffer
    with open(path, "wb") as out:
        header = source.read(44)
        out.write(header)
        # Byte rate of the stream, from the WAV header the plugin writes first.
        rate = struct.unpack("<I", header[28:32])[0] if len(header) >= 32 else 0
        rate = rate or 48000 * 8
        start = time.monotonic()
        total = 0
        while True:
            chunk = source.read(4096)
            if not chunk:
                break
            out.write(chunk)
            total += len(chunk)
            ahead = total / rate - (time.monotonic() - start)
            if ahead > 0:
                time.sleep(ahead)


if __name__ == "__main__":
    main(sys.argv[1])
