#!/usr/bin/env python3
"""Fails unless the music of a captured run follows its screens: within 0.5 s after each screen
change the new screen's track is heard (the lobby's after the lobby opens, the match's after the
match opens), and after any other screen change (a result screen, the pause window, the duel)
music still plays.

Usage: check_music.py CAPTURE LOG CLIPS_DIR

CAPTURE is what ALSA's `file` plugin wrote for a run with the effects volume at 0, so that only
music is in it; LOG is the run's log: its screen lines ("LobbyScreen:: opened at frame N, sound
stream at T s") give each change's place in the mixed stream, and the music player's lines
("MusicPlayer:: MatchMusic fades in from P at sound stream T s") where each track starts in its
clip. CLIPS_DIR holds the tracks' clips (music_lobby.wav, music_match.wav).

The stream's time is not the capture's: the device plays silence before the mix starts and
whenever the mix is late. The short silences (up to 50 ms of exact zeros) are taken out first;
then each change is placed in the capture by the music heard before it: that track's clip, from
where the log says it has got to, fitted to the capture near the change, gives the capture's
offset there. After a change to another track the capture is fitted as the old track plus the
new one from where the player started it, each at its own gain block by block (12.5 ms; the tracks
fade); the new one's phase is fitted where it plays alone, or up to the next change. The delay
printed is from the change to the first block where the new track's level rises above three
times what the fit finds of it before the change (and above 0.001), and the share of the sound
the fit leaves unexplained must stay under 20 %, or what came in is not that track.

Everything is compared at 2 kHz, low-passed to about 200 Hz (three 2 ms running means), mono.
The tracks loop every beat or bar, so a track's place is only ever looked for within 0.2 s of
where the log puts it."""
import array
import math
import re
import struct
import sys

RATE = 2000
LOWPASS_MS = 2
BLOCK = 25
FLOOR_SECONDS = 0.5
REFINE_SECONDS = 0.2
MAX_LEFT = 0.2
FADING_SECONDS = 2.0
MIN_GAP_SECONDS = 0.0001
MAX_GAP_SECONDS = 0.05
DEADLINE = 0.5
TRACKS = {"LobbyScreen": "music_lobby", "InGameScreen": "music_match"}
EVENTS = {"LobbyMusic": "music_lobby", "MatchMusic": "music_match"}
MATCH_SECONDS = 0.5
SEARCH_AFTER = 3.0
MIN_RMS = 0.001

SCREEN = re.compile(r"^(\w+):: opened at frame (\d+), sound stream at ([0-9.]+) s")
MUSIC = re.compile(r"^MusicPlayer:: (\w+) fades in from (\d+) at sound stream ([0-9.]+) s")


def read_wav(path):
    """Mono samples and rate of a WAV file or of a capture whose length fields stay 0."""
    with open(path, "rb") as f:
        data = f.read()
    if len(data) < 44 or data[:4] != b"RIFF" or data[8:12] != b"WAVE":
        raise ValueError(f"{path}: not a WAV stream")
    pos = 12
    fmt = None
    while pos + 8 <= len(data):
        tag, size = data[pos:pos + 4], struct.unpack("<I", data[pos + 4:pos + 8])[0]
        if tag == b"fmt ":
            fmt = struct.unpack("<HHIIHH", data[pos + 8:pos + 24])
        elif tag == b"data":
            body = data[pos + 8:] if size == 0 or pos + 8 + size > len(data) else data[pos + 8:pos + 8 + size]
            break
        pos += 8 + size + (size & 1)
    else:
        raise ValueError(f"{path}: no data")
    kind, channels, rate, _, _, bits = fmt
    if bits == 16:
        samples = array.array("h", body[:len(body) // 2 * 2])
        scale = 1 / 32768.0
    elif bits == 32:
        # ALSA's file plugin marks a float stream as integer PCM: floats that read as numbers are floats.
        samples = array.array("f", body[:len(body) // 4 * 4])
        scale = 1.0
        if kind != 3 and any(math.isnan(v) or abs(v) > 1.5 for v in samples[:10000]):
            samples = array.array("i", body[:len(body) // 4 * 4])
            scale = 1 / 2147483648.0
    else:
        raise ValueError(f"{path}: {bits}-bit samples are not read")
    if channels == 1:
        return [s * scale for s in samples], rate
    left, right = samples[0::channels], samples[1::channels]
    return [(a + b) * 0.5 * scale for a, b in zip(left, right)], rate


def close_gaps(samples, rate):
    """
    The capture without the device's short silences: when the mix is late the device plays exact
    zeros, which push the rest of the stream later. Runs of exact zeros from MIN_GAP_SECONDS up to
    MAX_GAP_SECONDS are taken out; longer silences (before the music starts, or music that stops)
    stay. Returns the samples and the seconds taken out.
    """
    shortest, longest = int(MIN_GAP_SECONDS * rate), int(MAX_GAP_SECONDS * rate)
    out = []
    removed = 0
    run = 0
    for v in samples:
        if v == 0.0:
            run += 1
            continue
        if run and not shortest <= run <= longest:
            out.extend([0.0] * run)
        elif run:
            removed += run
        run = 0
        out.append(v)
    out.extend([0.0] * run)
    return out, removed / rate


def decimate(samples, rate):
    """Averages over 0.5 ms around each 2 kHz instant."""
    step = rate / RATE
    half = max(1, int(round(step / 2)))
    # Running sums make every average O(1).
    sums = [0.0]
    total = 0.0
    for s in samples:
        total += s
        sums.append(total)
    out = []
    n = len(samples)
    t = 0.0
    while True:
        centre = int(t)
        if centre >= n:
            break
        a, b = max(0, centre - half), min(n, centre + half)
        out.append((sums[b] - sums[a]) / (b - a))
        t += step
    return out


def lowpass(samples):
    """Three running means of LOWPASS_MS each: what is left lies below about 200 Hz (bass, kick, the pads' lows),
    where a fraction of a millisecond of misplacement costs little."""
    width = max(1, int(RATE * LOWPASS_MS / 1000)) | 1
    half = width // 2
    n = len(samples)
    for _ in range(3):
        sums = [0.0]
        total = 0.0
        for v in samples:
            total += v
            sums.append(total)
        samples = [(sums[min(n, i + half + 1)] - sums[max(0, i - half)]) / (min(n, i + half + 1) - max(0, i - half)) for i in range(n)]
    return samples


def at(clip, position):
    """A looping clip read between its samples."""
    n = len(clip)
    i = math.floor(position)
    f = position - i
    return clip[i % n] * (1 - f) + clip[(i + 1) % n] * f


def stretch(clip, start, length):
    """length samples of a looping clip from the (fractional) sample start on."""
    return [at(clip, start + i) for i in range(length)]


def fit(part, templates):
    """
    part as a sum of the templates, each at the gain that fits best in each block (the tracks fade):
    the residual and, per block, each template's level in it.
    """
    residual, levels = [], []
    for i in range(0, len(part), BLOCK):
        y = part[i:i + BLOCK]
        xs = [t[i:i + BLOCK] for t in templates]
        gains = solve([[dot(p, q) for q in xs] for p in xs], [dot(p, y) for p in xs])
        residual.extend(v - sum(g * x[k] for g, x in zip(gains, xs)) for k, v in enumerate(y))
        levels.append([abs(g) * rms(x) for g, x in zip(gains, xs)])
    return residual, levels


def solve(matrix, right):
    """Least-squares gains for up to two templates; a template silent in the block gets 0."""
    n = len(right)
    keep = [i for i in range(n) if matrix[i][i] > 1e-12]
    gains = [0.0] * n
    if len(keep) == 1:
        gains[keep[0]] = right[keep[0]] / matrix[keep[0]][keep[0]]
    elif len(keep) == 2:
        (i, j) = keep
        det = matrix[i][i] * matrix[j][j] - matrix[i][j] * matrix[j][i]
        if abs(det) < 1e-9 * matrix[i][i] * matrix[j][j]:
            gains[i] = right[i] / matrix[i][i]
        else:
            gains[i] = (right[i] * matrix[j][j] - right[j] * matrix[i][j]) / det
            gains[j] = (right[j] * matrix[i][i] - right[i] * matrix[j][i]) / det
    return gains


def shifted(signal, offset, length):
    """length samples of signal from the fractional sample offset on; None past either end."""
    base = math.floor(offset)
    if base < 0 or base + length + 1 >= len(signal):
        return None
    f = offset - base
    return [signal[base + i] * (1 - f) + signal[base + i + 1] * f for i in range(length)]


def share_left(part, templates):
    if part is None:
        return 2.0
    level = rms(part)
    return rms(fit(part, templates)[0]) / level if level > 1e-9 else 2.0


def best(candidates, score):
    """The candidate with the least score, then the same to a twentieth of a sample around it."""
    whole = min(candidates, key=score)
    fine = min((whole + k / 20 for k in range(-20, 21)), key=score)
    return fine, score(fine)


def dot(a, b):
    return math.fsum(x * y for x, y in zip(a, b))


def rms(part):
    return math.sqrt(dot(part, part) / len(part)) if part else 0.0


def main(capture_path, log_path, clips_dir):
    changes, starts = [], []
    with open(log_path, encoding="utf-8", errors="replace") as f:
        for line in f:
            m = SCREEN.match(line)
            if m:
                changes.append((m.group(1), int(m.group(2)), float(m.group(3))))
            m = MUSIC.match(line)
            if m:
                starts.append((EVENTS.get(m.group(1)), int(m.group(2)), float(m.group(3))))
    if not starts or starts[0][0] is None:
        print("music check: the log names no known track starting (no 'MusicPlayer:: ... fades in' line)")
        return 1
    if not any(name in TRACKS for name, _, _ in changes):
        print("music check: the log has no screen change that changes the track")
        return 1

    samples, rate = read_wav(capture_path)
    samples, gaps = close_gaps(samples, rate)
    sound = next((i for i, v in enumerate(samples) if abs(v) > 1e-4), None)
    signal = lowpass(decimate(samples, rate))
    clips, clip_rates = {}, {}
    for name in set(EVENTS.values()):
        clip, clip_rate = read_wav(f"{clips_dir}/{name}.wav")
        clips[name], clip_rates[name] = lowpass(decimate(clip, clip_rate)), clip_rate
    print(f"music check: {len(signal) / RATE:.1f} s captured ({gaps:.3f} s of the device's short silences taken out), {len(changes)} screen changes, {len(starts)} track starts")
    if sound is None:
        print("music check: the capture is silent")
        return 1
    # Before the first track the mix is silent: where the capture's sound begins is the first guess
    # of where the stream's time 0 lies in it.
    offset = sound / rate - starts[0][2]

    failures = 0
    window = int(MATCH_SECONDS * RATE)
    span = int(REFINE_SECONDS * RATE)

    def track_at(start, stream, length):
        """The template of a started track from the stream time stream on."""
        name, from_sample, started = start
        return stretch(clips[name], (from_sample / clip_rates[name] + stream - started) * RATE, length)

    for screen, frame, at_stream in changes:
        before = [t for t in starts if t[2] < at_stream]
        if not before or before[-1][0] is None:
            print(f"music check: {screen} at frame {frame}: no music was started before it (the screen before had no track heard)")
            failures += 1
            continue
        # The tracks that may be heard just before the change: the last one started, and the one it
        # took over from while that still fades out.
        heard = before[-2:] if len(before) > 1 and at_stream - before[-1][2] < FADING_SECONDS else before[-1:]
        heard = [t for t in heard if t[0] is not None]
        # The change placed in the capture by them.
        begin = max(before[-1][2] + 0.2, at_stream - 0.1 - MATCH_SECONDS)
        templates = [track_at(t, begin, window) for t in heard]
        guess = int((begin + offset) * RATE)
        found, left = best(range(guess - span, guess + span + 1), lambda o: share_left(shifted(signal, o, window), templates))
        if left > MAX_LEFT:
            print(f"music check: {screen} at frame {frame}: the music before it is not found in the capture ({left:.0%} of the sound is not it)")
            failures += 1
            continue
        offset = found / RATE - begin
        change = (at_stream + offset) * RATE
        wanted = TRACKS.get(screen)
        track = before[-1][0]
        if wanted is None or wanted == track:
            level = rms(signal[int(change):int(change) + window])
            ok = level >= MIN_RMS
            print(f"music check: {screen} at frame {frame} ({change / RATE:.3f} s of the capture): music {'plays on' if ok else 'is missing'}, level {level:.4f} over the next {DEADLINE} s")
            failures += 0 if ok else 1
            continue
        # From half a second before the change on. Once the old track has faded out, the capture
        # must be the new one from the start of its clip: fitting it there gives where it started
        # (the device's hiccups since the change included). Then the capture is taken as the old
        # track plus the new, each at its best gain block by block: the new one's level says when
        # it came in.
        length = int((FLOOR_SECONDS + SEARCH_AFTER) * RATE)
        part = shifted(signal, change - FLOOR_SECONDS * RATE, length)
        if part is None:
            print(f"music check: {screen} at frame {frame}: the capture ends less than {SEARCH_AFTER} s after it")
            failures += 1
            continue
        olds = [track_at(t, at_stream - FLOOR_SECONDS, length) for t in heard[-1:]]
        later = [t for t in starts if t[2] >= at_stream and t[0] == wanted]
        new_from = later[0][1] if later else 0
        expected = later[0][2] - at_stream if later else 0.0
        alone = slice(int((FLOOR_SECONDS + FADING_SECONDS) * RATE), length)

        def new_track(onset):
            # The new clip's sample at each point of the part, silent before its onset.
            start = FLOOR_SECONDS * RATE + onset
            return [at(clips[wanted], new_from / clip_rates[wanted] * RATE + i - start) if i >= start else 0.0 for i in range(length)]

        centre = int(expected * RATE)
        until = min((c[2] - at_stream for c in changes if c[2] > at_stream and TRACKS.get(c[0]) not in (None, wanted)), default=SEARCH_AFTER)
        if until >= SEARCH_AFTER:
            onset, left = best(range(centre - span, centre + span + 1, 2), lambda o: share_left(part[alone], [new_track(o)[alone]]))
        else:
            # The next change comes before the old track is gone: both are fitted up to it.
            both = slice(int((FLOOR_SECONDS + DEADLINE) * RATE), int((FLOOR_SECONDS + until) * RATE))
            onset, left = best(range(centre - span, centre + span + 1, 2), lambda o: share_left(part[both], [x[both] for x in olds] + [new_track(o)[both]]))
        _, levels = fit(part, olds + [new_track(onset)])
        new_levels = [lv[-1] for lv in levels]
        floor_blocks = int(FLOOR_SECONDS * RATE) // BLOCK
        floor = max(new_levels[:floor_blocks])
        threshold = max(MIN_RMS, 3 * floor)
        last = min(len(new_levels), floor_blocks + int(until * RATE) // BLOCK)
        came = next((k for k in range(floor_blocks, last) if new_levels[k] >= threshold), None)
        if came is None:
            print(f"music check: {screen} at frame {frame} ({change / RATE:.3f} s of the capture): {wanted} is not heard in the {SEARCH_AFTER} s after it (its level stays under {threshold:.4f})")
            failures += 1
            continue
        delay = (came - floor_blocks) * BLOCK / RATE
        ok = delay <= DEADLINE and left <= MAX_LEFT
        print(f"music check: {screen} at frame {frame} ({change / RATE:.3f} s of the capture): {wanted} heard {delay:.3f} s after it "
              f"(level {new_levels[came]:.4f} over a floor of {floor:.4f}; {left:.0%} of the sound after it is neither track)"
              f"{'' if delay <= DEADLINE else f', later than {DEADLINE} s'}{'' if left <= MAX_LEFT else ', not that track'}")
        failures += 0 if ok else 1
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1], sys.argv[2], sys.argv[3]))
