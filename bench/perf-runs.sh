#!/usr/bin/env bash
# Runs the battle, render and physics benches five times each (one sitting) and prints every raw JSON line,
# then min / median / max of each numeric field per configuration. Usage: bench/perf-runs.sh [battle|render|physics]...
# Environment: RUNS (default 5), BATTLE_ARGS (extra battle options),
# BENCH_ROOT (another checkout to build and run, e.g. an older commit for "before" figures).
set -euo pipefail
cd "${BENCH_ROOT:-$(dirname "$0")/..}"
dotnet build -c Release bench/Bench >/dev/null
bench="dotnet bench/Bench/bin/Release/net10.0/Bench.dll"
runs=${RUNS:-5}
out=$(mktemp)
parts=${*:-battle render physics}
for part in $parts; do
  case $part in
    battle)
      for n in 500 1000 2000 4000; do
        for r in $(seq "$runs"); do echo "battle-$n $($bench battle --units "$n" ${BATTLE_ARGS:-} 2>/dev/null)" | tee -a "$out"; done
      done ;;
    render)
      for n in 1000 3000; do
        for r in $(seq "$runs"); do
          echo "render-$n $(xvfb-run -a -s "-screen 0 540x960x24" $bench render --units "$n" 2>/dev/null | tail -1)" | tee -a "$out"
        done
      done ;;
    physics)
      for n in 1000 3000; do
        for mode in "--regular-solve --single-thread" "--regular-solve --threads 4" "--regular-solve --threads 8" "--regular-solve" "" "--threads 4" "--single-thread"; do
          label="physics-$n$(echo " $mode" | tr -d ' -')"
          for r in $(seq "$runs"); do echo "$label $($bench physics --bodies "$n" $mode 2>/dev/null)" | tee -a "$out"; done
        done
      done ;;
  esac
done
python3 - "$out" <<'PY'
import json, sys, collections
rows = collections.OrderedDict()
for line in open(sys.argv[1]):
    label, _, text = line.strip().partition(" ")
    try:
        data = json.loads(text)
    except ValueError:
        print(label, "failed:", text); continue
    for key, value in data.items():
        if isinstance(value, (int, float)) and not isinstance(value, bool):
            rows.setdefault(label, collections.OrderedDict()).setdefault(key, []).append(value)
print("\nconfiguration field: min / median / max")
for label, fields in rows.items():
    parts = []
    for key, values in fields.items():
        values.sort()
        if values[0] == values[-1]:
            parts.append(f"{key} {values[0]:g}")
        else:
            parts.append(f"{key} {values[0]:g}/{values[len(values)//2]:g}/{values[-1]:g}")
    print(label + ": " + ", ".join(parts))
PY
rm -f "$out"
