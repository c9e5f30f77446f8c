#!/usr/bin/env python3
"""Compares behaviour snapshots (scripts/behaviour-snapshot.sh) of two base runs and one head run.

`diff -r` of two runs of the same build already differs in hundreds of files: the test records are
numbered in the order the tests finish, the simulated ad networks answer on thread-pool threads (so ad
records, and the sequence numbers after them, come in another order), and a session's end carries its
wall-clock length. This groups the records by test name, compares each file order-blind with sequence
numbers and session lengths taken out, and names every test whose head records equal neither base run:
"noisy" where the two base runs differ too, "STEADY" where they agree (look at those).

  python3 scripts/compare-snapshots.py BASE_RUN_1 BASE_RUN_2 HEAD_RUN
Exits 1 when a STEADY name differs.
"""
import collections
import hashlib
import os
import re
import sys


def normalised(text):
    lines = [re.sub(r'("kind":"session","event":"end","seconds":)[0-9.]+', r"\1<s>", line) for line in text.splitlines()]
    lines = [re.sub(r'"seq":\d+', '"seq":<n>', line) for line in lines]
    return "\n".join(sorted(lines))


def load(root):
    names = collections.defaultdict(list)
    for folder, _, files in os.walk(root):
        for f in files:
            path = os.path.join(folder, f)
            name = re.sub(r"\.\d{3}\.txt$", "", os.path.relpath(path, root))
            with open(path, encoding="utf-8", errors="replace") as stream:
                names[name].append(hashlib.sha256(normalised(stream.read()).encode()).hexdigest())
    return {k: sorted(v) for k, v in names.items()}


def main(argv):
    if len(argv) != 4:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    a, b, head = (load(root) for root in argv[1:4])
    names = sorted(set(a) | set(b) | set(head))
    noisy = {n for n in names if a.get(n) != b.get(n)}
    changed = [n for n in names if head.get(n) not in (a.get(n), b.get(n))]
    steady = [n for n in changed if n not in noisy]
    print(f"{len(names)} names; the base runs differ in {len(noisy)}; head equals neither in {len(changed)}, {len(steady)} of them where the base runs agree")
    for n in changed:
        print(("  STEADY: " if n not in noisy else "  noisy: ") + n)
    return 1 if steady else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
