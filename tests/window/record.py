"""Records what reaches the sound device, and times each question's clip against the client's log.

  record.py record SOURCE RAW TIMES   parec SOURCE into RAW (16-bit mono, 44.1 kHz) until stopped; TIMES gets,
                                      for every block read, the wall time it arrived and the samples so far
  record.py delays LOG RAW TIMES [LEAD_INS]
                                      for each "GameMenu question N opens" line of the client's log: the delay
                                      from that moment to the first sound in the recording; exit 1 when a
                                      question's clip never sounds, does not go on sounding, or another sound
                                      was still playing when the question opened (no clean onset to time).
                                      LEAD_INS (the bench's clip-onsets lines: file, ms before its first
                                      sound) gives the clip's own quiet start, so the output's delay is told
                                      apart from the clip's

The null sink is paced by the sound server's clock, so sample k of the recording sounded at start + k / rate.
A block reaches this script some time after its last sample sounded, never before, so the earliest
"arrival - samples / rate" over all blocks is the closest bound on the start.
"""
import datetime
import os
import signal
import struct
import subprocess
import sys
import time

RATE = 44100
# Silence from the null sink is digital zero; anything above about -50 dBFS is sound.
THRESHOLD = 100
# The clip must go on sounding (not a click): this share of the first second after its onset is loud.
SUSTAIN = 0.3
SEARCH_SECONDS = 3.0


def record(source, raw_path, times_path):
    parec = subprocess.Popen(["parec", "-d", source, "--format=s16le", f"--rate={RATE}", "--channels=1",
                              "--latency-msec=10", "--raw"], stdout=subprocess.PIPE)
    stop = []
    signal.signal(signal.SIGTERM, lambda *_: stop.append(1))
    total = 0
    pending = b""
    with open(raw_path, "wb") as raw, open(times_path, "w") as times:
        while not stop:
            try:
                block = os.read(parec.stdout.fileno(), 4096)
            except InterruptedError:
                continue
            now = time.time()
            if not block:
                break
            block = pending + block
            whole = len(block) - len(block) % 2
            pending = block[whole:]
            raw.write(block[:whole])
            total += whole // 2
            times.write(f"{now:.6f} {total}\n")
            raw.flush()
            times.flush()
    parec.terminate()
    parec.wait()


def log_time(line):
    stamp = datetime.datetime.strptime(line[:23], "%Y-%m-%d %H:%M:%S.%f")
    return stamp.replace(tzinfo=datetime.timezone.utc).timestamp()


def read_lead_ins(path):
    """music id -> ms of quiet at the start of its clip (files are named music_ID.mp3)."""
    lead_ins = {}
    if path:
        for line in open(path):
            parts = line.split()
            if len(parts) >= 2 and parts[0].startswith("music_") and parts[0].endswith(".mp3"):
                lead_ins[int(parts[0][6:-4])] = float(parts[1])
    return lead_ins


def delays(log_path, raw_path, times_path, lead_ins_path=None):
    lead_ins = read_lead_ins(lead_ins_path)
    with open(raw_path, "rb") as f:
        data = f.read()
    samples = struct.unpack(f"<{len(data) // 2}h", data[:len(data) // 2 * 2])
    blocks = [tuple(float(v) for v in line.split()) for line in open(times_path) if line.strip()]
    if not blocks:
        print("sound: nothing was recorded")
        return 1
    start = min(arrival - count / RATE for arrival, count in blocks)
    slack = sorted(arrival - count / RATE - start for arrival, count in blocks)
    openings = []
    for line in open(log_path, encoding="utf-8"):
        if "GameMenu question " in line and " opens with clip " in line:
            question = int(line.split("GameMenu question ")[1].split()[0])
            clip = int(line.split(" opens with clip ")[1].split(".")[0])
            openings.append((question, clip, log_time(line)))
    if not openings:
        print("sound: the log has no question openings")
        return 1
    print(f"sound: {len(samples) / RATE:.1f} s recorded; blocks arrived up to "
          f"{slack[len(slack) // 2] * 1000:.1f} ms (median) after their samples sounded")
    print("sound: question  opened (UTC)   first sound    delay     clip's quiet start  output's delay")
    failed = 0
    measured = []
    output = []
    for question, clip, opened in openings:
        first = int((opened - start) * RATE)
        if first < 0 or first >= len(samples):
            print(f"sound: {question:8d}  {fmt(opened)}   outside the recording")
            failed += 1
            continue
        before = samples[max(0, first - RATE // 10):first]
        quiet_before = not before or max(abs(s) for s in before) < THRESHOLD
        onset = next((k for k in range(first, min(len(samples), first + int(SEARCH_SECONDS * RATE)))
                      if abs(samples[k]) >= THRESHOLD), None)
        if onset is None:
            print(f"sound: {question:8d}  {fmt(opened)}   no sound within {SEARCH_SECONDS:.0f} s")
            failed += 1
            continue
        second = samples[onset:onset + RATE]
        loud = sum(1 for s in second if abs(s) >= THRESHOLD) / max(1, len(second))
        delay = (onset - first) / RATE * 1000
        lead_in = lead_ins.get(clip)
        split = f"   {lead_in:6.1f} ms          {delay - lead_in:6.1f} ms" if lead_in is not None else ""
        note = ""
        if not quiet_before:
            note += "  another sound was still playing as it opened: no clean onset"
            failed += 1
        if loud < SUSTAIN:
            note += f"  only {loud:.0%} of the next second sounds: not the clip"
            failed += 1
        if not note:
            measured.append(delay)
            if lead_in is not None:
                output.append(delay - lead_in)
        print(f"sound: {question:8d}  {fmt(opened)}   {fmt(start + onset / RATE)}   {delay:6.1f} ms{split}{note}")
    for name, values in (("question opening to first sound", measured), ("the output's own delay", output)):
        if values:
            values.sort()
            print(f"sound: {name}: {', '.join(f'{d:.0f}' for d in values)} ms; median {values[len(values) // 2]:.0f} ms")
    if len(openings) != 5:
        print(f"sound: {len(openings)} questions opened, expected 5")
        failed += 1
    return 1 if failed else 0


def fmt(t):
    return datetime.datetime.fromtimestamp(t, datetime.timezone.utc).strftime("%H:%M:%S.%f")[:-3]


if __name__ == "__main__":
    if sys.argv[1] == "record":
        record(*sys.argv[2:5])
        sys.exit(0)
    if sys.argv[1] == "delays":
        sys.exit(delays(*sys.argv[2:6]))
    print(__doc__)
    sys.exit(2)
