#!/usr/bin/env bash
# The natively compiled Linux release against trimmed and untrimmed JIT releases (each with and without
# ReadyToRun), side by side in one run: package sizes, and the time from process start to the first frame
# of the loading screen (the game logs it), the builds taking turns in one Xvfb session. Every build must
# also start clean (no error lines). Prints a table and writes the figures as JSON to $1 (default: a
# temporary file).
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${FUSETOWN_MEASURE_RUNS:-9}
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
out=${1:-$tmp/release-figures.json}
version=$(sed -n 's:.*<Version>\([^<]*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)

# Builds: 0 plain, 1 precompiled (ReadyToRun) only, 2 trimmed only, 3 trimmed and precompiled, as
# scripts/package.sh builds the Windows game (trimming rewrites the runtime's assemblies and drops their own
# ReadyToRun code, so a trimmed build compiles everything at start unless it is precompiled again), 4
# natively compiled, as the Linux packages ship it.
builds="0 1 2 3 4"
trims=(0 0 1 1 1)
r2rs=(0 1 0 1 1)
aots=(0 0 0 0 1)
for t in $builds; do
  FUSETOWN_AOT=${aots[$t]} FUSETOWN_TRIM=${trims[$t]} FUSETOWN_R2R=${r2rs[$t]} FUSETOWN_PACKAGES=linux FUSETOWN_DIST=$tmp/dist$t bash scripts/package.sh >/dev/null
  mkdir -p "$tmp/game$t"
  tar -C "$tmp/game$t" -xzf "$tmp/dist$t/FuseTown-$version-linux-x64.tar.gz"
done

cat > "$tmp/runs.sh" <<RUNS
set -eu
for i in \$(seq 1 $runs); do
  for t in $builds; do
    rm -rf "$tmp/data\$t"
    FUSETOWN_DATA_DIR="$tmp/data\$t" "$tmp/game\$t/FuseTown-$version-linux-x64/FuseTown" --quit-after 1.5 >/dev/null 2> "$tmp/run\$t-\$i.log" || true
  done
done
RUNS
(cd "$tmp" && xvfb-run -a -s "-screen 0 1280x720x24" bash "$tmp/runs.sh")

python3 - "$tmp" "$runs" "$version" "$out" <<'PY'
import json, os, re, statistics, sys
tmp, runs, version, out = sys.argv[1], int(sys.argv[2]), sys.argv[3], sys.argv[4]
def size(path):
    total = 0
    for d, _, files in os.walk(path):
        for f in files:
            total += os.path.getsize(os.path.join(d, f))
    return total
figures = {}
problems = []
builds = ((0, "plain"), (1, "R2R"), (2, "trimmed"), (3, "trimmed+R2R"), (4, "AOT"))
for t, name in builds:
    times = []
    for i in range(1, runs + 1):
        log = open(f"{tmp}/run{t}-{i}.log", errors="replace").read()
        m = re.search(r'First frame of "[^"]*" shown (\d+) ms after the process started', log)
        if not m:
            problems.append(f"{name} run {i}: no first frame")
        else:
            times.append(int(m.group(1)))
        if re.search(r"^\[error\]", log, re.M):
            problems.append(f"{name} run {i}: error lines")
    dist = f"{tmp}/dist{t}"
    figures[name] = {
        "folder_bytes": size(f"{tmp}/game{t}"),
        "tar_gz_bytes": os.path.getsize(f"{dist}/FuseTown-{version}-linux-x64.tar.gz"),
        "deb_bytes": os.path.getsize(f"{dist}/fusetown_{version}_amd64.deb"),
        "first_frame_ms_first_run": times[0] if times else None,
        "first_frame_ms_median": statistics.median(times[1:] or times) if times else None,
        "first_frame_ms_all": times,
    }
figures["runs"] = runs
figures["problems"] = problems
json.dump(figures, open(out, "w"), indent=2)
mb = lambda b: f"{b / 1e6:.1f} MB"
print(f"{'':40}" + "".join(f"{n:>14}" for _, n in builds))
for key, label, fmt in (("folder_bytes", "unpacked folder", mb), ("tar_gz_bytes", ".tar.gz", mb), ("deb_bytes", ".deb", mb),
                        ("first_frame_ms_first_run", "first frame, first run (ms)", str), ("first_frame_ms_median", f"first frame, median of runs 2-{runs} (ms)", str)):
    print(f"{label:40}" + "".join(f"{fmt(figures[n][key]):>14}" for _, n in builds))
for p in problems:
    print("PROBLEM: " + p)
sys.exit(1 if problems else 0)
PY
