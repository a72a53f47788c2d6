#!/usr/bin/env bash
# Runs every test project (window tests under a virtual display) and prints "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
if ! command -v xvfb-run >/dev/null 2>&1 && command -v apt-get >/dev/null 2>&1; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq \
    xvfb xauth libgl1-mesa-dri libglx-mesa0 fonts-dejavu-core fontconfig >/dev/null
fi
# window tests run silently: a machine without a sound card can crash inside the audio back end
export ZEMBROOK_AUDIO=off
log=$(mktemp)
run=(dotnet test Zembrook.slnx -c Release --nologo)
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  run=(xvfb-run -a -s "-screen 0 1080x1920x24" "${run[@]}")
fi
"${run[@]}" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | grep -oE '[0-9]+' | paste -sd+ - | bc 2>/dev/null || echo 0)
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | grep -oE '[0-9]+' | paste -sd+ - | bc 2>/dev/null || echo 0)
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | grep -oE '[0-9]+' | paste -sd+ - | bc 2>/dev/null || echo 0)
passed=${passed:-0}; failed=${failed:-0}; skipped=${skipped:-0}
# a build failure produces no totals: count it as a failure so it cannot look green
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
rm -f "$log"
echo "$passed passed, $failed failed, $skipped skipped"
[ "$status" -eq 0 ]
