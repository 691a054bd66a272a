#!/usr/bin/env bash
# Soak run: N autoplayed matches (default 200) headless in one process, from an empty data folder.
# Fails on any logged error or exception, on a save that does not load back as it was written, or on
# memory that keeps growing: resident memory after the last match above 1.25 times the one after match 20
# (after the last match when there are fewer than 20).
#   bash scripts/soak.sh [MATCHES] [SEED]        (SOAK_OUT=DIR keeps the data folder, report and logs)
set -euo pipefail
cd "$(dirname "$0")/.."
matches="${1:-200}"
seed="${2:-1}"
out="${SOAK_OUT:-$(mktemp -d)}"
mkdir -p "$out"
data="$out/data"
report="$out/report.jsonl"
rm -rf "$data" "$report"

dotnet build src/Game -c Release -nologo -v quiet >/dev/null
start=$(date +%s)
# One frame budget far above what the matches need, so a stuck match ends the run instead of hanging it.
frames=$((matches * 60 * 60 * 5))
set +e
dotnet run --project src/Game -c Release --no-build -- --headless --seed "$seed" --data-dir "$data" \
  --autoplay --matches "$matches" --report "$report" --timings --frames "$frames" 2>"$out/stderr.txt"
code=$?
set -e
elapsed=$(( $(date +%s) - start ))
fail=0
if [ "$code" -ne 0 ]; then echo "soak: the game exited $code (see $out/stderr.txt)"; fail=1; fi

log="$data/logs/camp-rush.log"
if grep -nE ' ERR |Exception' "$log" >"$out/errors.txt"; then
  echo "soak: errors or exceptions in the log ($(wc -l <"$out/errors.txt") lines, first ones below; all in $out/errors.txt)"
  head -5 "$out/errors.txt"
  fail=1
fi

played=$(grep -c . "$report" || true)
if [ "$played" -ne "$matches" ]; then echo "soak: $played of $matches matches reported"; fail=1; fi

# The save as written must load back as it is: a second launch on the folder neither sets it aside nor
# changes what it holds.
mkdir -p "$out/save-before"
cp "$data"/Save/*.sav "$out/save-before/"
CAMPRUSH_ACCEPT_TERMS=1 dotnet run --project src/Game -c Release --no-build -- --headless --frames 300 --data-dir "$data" 2>"$out/reload.txt" || { echo "soak: the reload run failed"; fail=1; }
python3 - "$out/save-before" "$data/Save" "$data/logs/camp-rush.log" <<'PY' || fail=1
import json, os, sys
before, after, log = sys.argv[1:4]
ok = True
names = sorted(os.listdir(before))
if sorted(n for n in os.listdir(after) if n.endswith(".sav")) != names or len(os.listdir(after)) != len(names):
    print("soak: the save folder changed on reload:", sorted(os.listdir(after)), "was", names); ok = False
for name in names:
    a = json.load(open(os.path.join(before, name)))
    path = os.path.join(after, name)
    if not os.path.exists(path) or json.load(open(path)) != a:
        print("soak: save", name, "did not load back as written"); ok = False
problems = [l for l in open(log) if " ERR " in l or "Exception" in l or ("WRN" in l and "Save" in l)]
if problems:
    print("soak: the reload logged:", problems[:3]); ok = False
sys.exit(0 if ok else 1)
PY

python3 - "$report" "$matches" "$elapsed" <<'PY' || fail=1
import json, sys
lines = [json.loads(l) for l in open(sys.argv[1]) if l.strip()]
matches, elapsed = int(sys.argv[2]), int(sys.argv[3])
if not lines:
    print("soak: no report lines"); sys.exit(1)
base = lines[min(20, len(lines)) - 1]["rss_mb"]
last = lines[-1]["rss_mb"]
results = {}
for l in lines:
    results[l["result"]] = results.get(l["result"], 0) + 1
print(f"soak: {len(lines)} matches in {elapsed} s, results {results}, "
      f"resident memory after match {min(20, len(lines))}: {base} MB, after match {len(lines)}: {last} MB "
      f"(managed {lines[-1]['managed_mb']} MB)")
if last > 1.25 * base:
    print(f"soak: resident memory grew from {base} MB to {last} MB, more than 1.25 times"); sys.exit(1)
PY

if [ "$fail" -ne 0 ]; then echo "soak: FAILED (output in $out)"; exit 1; fi
echo "soak: passed"
