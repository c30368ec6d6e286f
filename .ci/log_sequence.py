#!/usr/bin/env python3
"""Checks that each given run of lines appears, one right after the other, in a player.log.

Usage: log_sequence.py LOG "first line|second line|..." [...]
The time stamp and level word of each log line are dropped, and so are the ad manager's instance lines,
which any component may write between two steps.
"""
import sys


def messages(path):
    out = []
    with open(path, encoding="utf-8") as f:
        for raw in f:
            parts = raw.rstrip("\n").split(" ", 2)
            text = parts[2] if len(parts) == 3 else raw.rstrip("\n")
            if not text.startswith("instance "):
                out.append(text)
    return out


def main():
    if len(sys.argv) < 3:
        print(__doc__, file=sys.stderr)
        return 2
    lines = messages(sys.argv[1])
    for wanted in sys.argv[2:]:
        run = wanted.split("|")
        if not any(lines[i:i + len(run)] == run for i in range(len(lines) - len(run) + 1)):
            print(f"{sys.argv[1]}: no run of lines {run}", file=sys.stderr)
            return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
