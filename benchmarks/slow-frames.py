#!/usr/bin/env python3
"""Profiles of the play-through's slowest frames, from its perf record and its log (see slow-frames.sh)."""
import collections
import re
import subprocess
import sys

SLOW = re.compile(r"^\s*([\d.]+) ms\s+(.*?)\(.*clock ([\d.]+)–([\d.]+) s\)")
# Frames every sample shares (the host, the script's own loop): they say nothing about the frame.
COMMON = re.compile(r"kallsyms|libhost|hostfxr|libc_start|coreclr_execute|Pimbarello\)$|PlayThrough|DesktopApp::Run|Main>|AutoplayWindow::(Run|Frame)|Runtime::Frame\(")


def samples(data, tid, start, end):
    out = subprocess.run(["perf", "script", "-i", data, "--tid", tid, "--time", f"{start},{end}", "-F", "tid,time,ip,sym,dso"],
                         capture_output=True, text=True).stdout
    stacks, stack = [], None
    for line in out.splitlines():
        if not line.strip():
            if stack is not None:
                stacks.append(stack)
            stack = None
        elif not line.startswith("\t"):
            stack = []
        elif stack is not None:
            parts = line.strip().split(None, 1)
            stack.append(re.sub(r"\+0x[0-9a-f]+", "", parts[1] if len(parts) > 1 else "?"))
    if stack:
        stacks.append(stack)
    return stacks


def main():
    data, log, count = sys.argv[1], sys.argv[2], int(sys.argv[3])
    frames = [m.groups() for m in (SLOW.match(line) for line in open(log, encoding="utf-8")) if m][:count]
    comm = subprocess.run(["perf", "script", "-i", data, "-F", "comm,tid"], capture_output=True, text=True).stdout
    tid = next(line.split()[-1] for line in comm.splitlines() if line.split() and line.split()[0] == "Pimbarello")
    for ms, where, start, end in frames:
        stacks = samples(data, tid, start, end)
        print(f"\n=== {ms} ms  {where.strip()}: {len(stacks)} samples of the frame thread")
        inclusive, leaf = collections.Counter(), collections.Counter()
        for s in stacks:
            for f in set(s):
                inclusive[f] += 1
            if s:
                leaf[s[0]] += 1
        n = max(len(stacks), 1)
        for f, c in [(f, c) for f, c in inclusive.most_common() if not COMMON.search(f)][:25]:
            print(f"  {100 * c / n:5.1f}%  {f[:170]}")
        print("  -- where the samples landed")
        for f, c in leaf.most_common(6):
            print(f"  {100 * c / n:5.1f}%  {f[:170]}")


if __name__ == "__main__":
    main()
