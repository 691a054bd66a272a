#!/usr/bin/env bash
# Window smoke test: runs the game in a real window under Xvfb for 300 frames, saves a screenshot and
# fails when the process fails or the picture is blank. Installs Xvfb and Mesa with apt when missing.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
ldconfig -p | grep -q 'libGL.so.1' || need+=(libgl1 libglx-mesa0)
ldconfig -p | grep -q 'libX11.so.6' || need+=(libx11-6)
for lib in libXcursor.so.1:libxcursor1 libXrandr.so.2:libxrandr2 libXinerama.so.1:libxinerama1 libXi.so.6:libxi6; do
  ldconfig -p | grep -q "${lib%%:*}" || need+=("${lib##*:}")
done
command -v python3 >/dev/null 2>&1 || need+=(python3)
if [ ${#need[@]} -gt 0 ]; then
  echo "smoke: installing ${need[*]}"
  if [ "$(id -u)" -eq 0 ]; then SUDO=""; else SUDO="sudo"; fi
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

out="${SMOKE_OUT:-$(mktemp -d)}"
mkdir -p "$out"
shot="$out/smoke.png"
rm -f "$shot"

dotnet build src/Game -c Release -nologo -v quiet >/dev/null
xvfb-run -a -s "-screen 0 540x960x24" \
  dotnet run --project src/Game -c Release --no-build -- --frames 300 --seed 1 --data-dir "$out/data" --screenshot "$shot"

[ -s "$shot" ] || { echo "smoke: FAIL: no screenshot written at $shot"; exit 1; }
colours=$(python3 scripts/png-colors.py "$shot")
if [ "$colours" -lt 8 ]; then
  echo "smoke: FAIL: screenshot looks blank ($colours distinct colours): $shot"
  exit 1
fi
echo "smoke: OK: 300 frames, screenshot $shot with $colours distinct colours"
