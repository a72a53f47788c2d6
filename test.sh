#!/usr/bin/env bash
# Runs every test project and ends with "N passed, N failed, N skipped".
# The headless projects and the window tests run side by side: the window tests class by class (a slow class case by
# case) on several virtual displays, as many as the free cores allow, each worker with its own temporary folder. The
# last run's times (TestResults/timings, else tests/window-times.tsv) order the classes longest first and say which
# are slow. Every test host has a hang time-out: a test that hangs is dumped, named and counted as failed, and so is
# every test its host never ran.
# Settings: ZEMBROOK_TEST_DISPLAYS (window workers), ZEMBROOK_HANG_TIMEOUT (per test; by default 5m headless, 10m in a
# window, where one test plays whole levels on a software renderer).
set -uo pipefail
cd "$(dirname "$0")"
root=$PWD
self=$root/$(basename "$0")
out=$root/TestResults/run
# a job whose runner itself stops answering is ended after this (its tests count as failed)
job_limit=45m
# window tests run silently: a machine without a sound card can crash inside the audio back end
export ZEMBROOK_AUDIO=off DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

# ---- one job: a test project, or a part of it by filter; writes LABEL.result (passed failed skipped missing) ----
run_job() {
  local file=$1 project filter expected label log start secs hang dump
  { read -r project; read -r filter; read -r expected; } <"$file"
  # a window host's whole dump is about a gigabyte: its threads' stacks tell where it hangs
  if [ "$project" = desktop.tests ]; then hang=${ZEMBROOK_HANG_TIMEOUT:-10m}; dump=mini; else hang=${ZEMBROOK_HANG_TIMEOUT:-5m}; dump=full; fi
  label=$(basename "$file"); label=${label#*-}
  log=$out/$label.log
  start=$(date +%s)
  local args=(test "tests/$project" -c Release --no-build --nologo
    --blame-hang --blame-hang-timeout "$hang" --blame-hang-dump-type "$dump"
    --blame-crash --blame-crash-dump-type "$dump" --results-directory "$out/$label")
  [ -n "$filter" ] && args+=(--filter "$filter")
  timeout -k 30s "$job_limit" dotnet "${args[@]}" >"$log" 2>&1 &
  wait $!
  local status=$? passed failed skipped
  passed=$(count Passed "$log"); failed=$(count Failed "$log"); skipped=$(count Skipped "$log")
  local missing=$((expected - passed - failed - skipped))
  [ "$missing" -lt 0 ] && missing=0
  # a host that ended with nothing reported still failed
  if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ] && [ "$missing" -eq 0 ]; then missing=1; fi
  secs=$(($(date +%s) - start))
  echo "$passed $failed $skipped $missing" >"$out/$label.result"
  printf '%s\t%s\n' "$label" "$secs" >>"$out/timings"
  local note=""
  [ "$missing" -gt 0 ] && note=", $missing did not finish"
  [ "$status" -eq 124 ] && note="$note, ended after $job_limit"
  echo "  $label: $passed passed, $failed failed, $skipped skipped$note (${secs}s)"
}

count() { grep -oE "$1: +[0-9]+" "$2" | grep -oE '[0-9]+' | awk '{s+=$1} END {print s+0}'; }

# ---- a worker runs queued jobs of one kind until none is left; window workers run under their own display ----
worker() {
  local kind=$1 id=$2
  export TMPDIR=$out/tmp/$kind-$id
  mkdir -p "$TMPDIR" "$out/claimed"
  echo $$ >"$out/workers/$kind-$id"
  trap 'kill $(jobs -p) 2>/dev/null; exit 143' TERM
  local f
  for f in $(ls "$out/queue/$kind" 2>/dev/null | sort); do
    mv "$out/queue/$kind/$f" "$out/claimed/$f" 2>/dev/null || continue
    run_job "$out/claimed/$f"
  done
}

if [ "${1:-}" = --worker ]; then worker "$2" "$3"; exit 0; fi

if ! command -v xvfb-run >/dev/null 2>&1 && command -v apt-get >/dev/null 2>&1; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq \
    xvfb xauth libgl1-mesa-dri libglx-mesa0 fonts-dejavu-core fontconfig >/dev/null
fi

rm -rf "$out"; mkdir -p "$out/queue/headless" "$out/queue/window" "$out/workers"
stop() {
  for w in "$out"/workers/*; do [ -e "$w" ] && kill "$(cat "$w")" 2>/dev/null; done
  wait
  echo "stopped"; exit 130
}
trap stop INT TERM
echo "building..."
if ! dotnet build Zembrook.slnx -c Release --nologo -v q >"$out/build.log" 2>&1; then
  grep -E "error" "$out/build.log" | sort -u | head -30
  echo "0 passed, 1 failed, 0 skipped"
  exit 1
fi

projects=(engine game services tracking desktop)
for p in "${projects[@]}"; do
  dotnet test "tests/$p.tests" -c Release --no-build --nologo --list-tests >"$out/list.$p" 2>&1 &
done
wait
list_failed=0
for p in "${projects[@]}"; do
  # test names, one a line, without theory arguments
  sed -n '/The following Tests are available:/,$p' "$out/list.$p" | sed -n 's/^    //p' >"$out/cases.$p"
  sed 's/(.*//' "$out/cases.$p" >"$out/names.$p"
  if [ ! -s "$out/names.$p" ]; then echo "  $p: no tests listed"; list_failed=$((list_failed + 1)); fi
done

# queue a job per part; window jobs longest first by the last run's times (then by size)
seq=0
queue() { # kind project label filter expected
  seq=$((seq + 1))
  printf '%s\n%s\n%s\n' "$2" "$4" "$5" >"$out/queue/$1/$(printf %03d "$seq")-$3"
}
classes_of() { sed 's/\.[^.]*$//' "$out/names.$1" | sort | uniq -c | awk '{print $2, $1}'; }
timings=$root/TestResults/timings
last_times=$timings; [ -f "$timings" ] || last_times=/dev/null
for p in engine game services tracking; do
  total=$(wc -l <"$out/names.$p")
  parts=$(( (total + 799) / 800 ))
  if [ "$parts" -le 1 ]; then queue headless "$p.tests" "$p" "" "$total"; continue; fi
  # large projects split by class into parts of about the same size
  for ((i = 0; i < parts; i++)); do : >"$out/part.$p.$i"; done
  i=0
  while read -r cls n; do echo "$cls $n" >>"$out/part.$p.$((i % parts))"; i=$((i + 1)); done < <(classes_of "$p" | sort -k2 -nr)
  for ((i = 0; i < parts; i++)); do
    filter=$(awk '{printf "%sFullyQualifiedName~%s.", (NR > 1 ? "|" : ""), $1}' "$out/part.$p.$i")
    queue headless "$p.tests" "$p-$((i + 1))" "$filter" "$(awk '{s+=$2} END {print s+0}' "$out/part.$p.$i")"
  done
done
# a class's time as the last run measured it (its own line, or its cases' lines when it ran split); on a fresh clone
# the times kept with the tests
known_time() {
  awk -v c="desktop-$1" '{k = $1; sub(/#.*/, "", k)} k == c {i = FILENAME == ARGV[1] ? 1 : 2; t[i] += $2; has[i] = 1}
    END {print has[1] ? t[1] : has[2] ? t[2] : -1}' "$last_times" "$root/tests/window-times.tsv"
}
# a filter matching one listed case exactly: the test platform's escapes, then the command line's
exact() { printf '%s' "$1" | sed -E 's/([\\()&|=!~])/\\\1/g; s/%/%25/g; s/,/%2C/g; s/;/%3B/g; s/"/%22/g; s/^/DisplayName=/'; }
# a class slower than this runs case by case, so that no one class holds up the tier
split_at=90
while read -r _ secs cls n; do
  short=${cls#Zembrook.Desktop.Tests.}
  if [ "$secs" -gt "$split_at" ] && [ "$n" -gt 1 ]; then
    k=0
    while IFS= read -r case; do
      k=$((k + 1))
      queue window desktop.tests "desktop-$short#$k" "$(exact "$case")" 1
    done < <(awk -v c="$cls." 'index($0, c) == 1' "$out/cases.desktop" | sort -u)
  else
    queue window desktop.tests "desktop-$short" "FullyQualifiedName~$cls." "$n"
  fi
done < <(classes_of desktop | while read -r cls n; do
  # a class without a time yet (a new one) goes first: it may be long
  t=$(known_time "${cls#Zembrook.Desktop.Tests.}")
  echo "$([ "$t" -lt 0 ] && echo 999999 || echo "$t") $t $cls $n"
done | sort -k1,1nr -k4,4nr)

# (the displays keep their state between windows rather than reset whenever their last window closes)
# a window test keeps about two cores busy (the game and the software renderer): one display per two free cores,
# at least two, so that a busy machine still gets through
cores=$(nproc)
# the cores others keep busy, sampled over two seconds now (the load average trails by a minute, and would still count
# the build just done)
busy=$( { head -1 /proc/stat; sleep 2; head -1 /proc/stat; } | awk -v n="$cores" '
  {idle = $5 + $6; total = 0; for (i = 2; i <= NF; i++) total += $i}
  NR == 1 {i0 = idle; t0 = total} NR == 2 {printf "%d", (total > t0 ? n * (1 - (idle - i0) / (total - t0)) : 0) + 0.5}')
free=$((cores - busy))
displays=$((free / 2))
[ "$displays" -gt 8 ] && displays=8
[ "$displays" -lt 2 ] && displays=2
displays=${ZEMBROOK_TEST_DISPLAYS:-$displays}
headless=$(ls "$out/queue/headless" | wc -l)
# the software renderer would start a thread per core in every window
export LP_NUM_THREADS=${LP_NUM_THREADS:-$(( (cores + displays - 1) / displays ))}
echo "running: $headless headless jobs, $(ls "$out/queue/window" | wc -l) window jobs on $displays displays ($cores cores, $busy busy)"

for ((i = 1; i <= headless; i++)); do bash "$self" --worker headless "$i" & done
for ((i = 1; i <= displays; i++)); do
  if [ -n "${DISPLAY:-}" ]; then bash "$self" --worker window "$i" &
  else xvfb-run -a -s "-screen 0 1080x1920x24 -noreset" bash "$self" --worker window "$i" & fi
done
wait
trap - INT TERM

passed=0; failed=$list_failed; skipped=0
for r in "$out"/*.result; do
  [ -e "$r" ] || continue
  read -r p f s m <"$r"
  passed=$((passed + p)); failed=$((failed + f + m)); skipped=$((skipped + s))
done
# a job no worker ran (a worker that could not start its display) counts with all its tests
for q in "$out"/queue/*/*; do
  [ -e "$q" ] || continue
  n=$(sed -n 3p "$q"); failed=$((failed + n))
  echo "  not run: ${q##*/[0-9][0-9][0-9]-} ($n tests)"
done

# what failed, hung or crashed, job by job
for log in "$out"/*.log; do
  [ "$(basename "$log")" = build.log ] && continue
  r=${log%.log}.result
  [ -e "$r" ] || continue
  read -r p f s m <"$r"
  [ "$f" -eq 0 ] && [ "$m" -eq 0 ] && continue
  echo
  echo "==== ${log##*/}"
  # each failed test with its message, without the stack traces
  awk '/^  Failed / {on = 1} /^  Stack Trace:/ {on = 0} on' "$log" | head -80
  if grep -q "The test running when the crash occurred" "$log"; then
    what=crashed
    grep -q "inactivity time of" "$log" && what="hung ($(grep -oE "inactivity time of [^.]*" "$log" | head -1 | sed 's/inactivity time of /no result within /'))"
    echo "  $what: $(grep -A1 "The test running when the crash occurred" "$log" | tail -1 | sed 's/^ *//')"
    grep -oE "/[^ ]+\.dmp" "$log" | sed 's/^/  dump: /'
  fi
  [ "$m" -gt 0 ] && echo "  $m test(s) of this job did not finish (counted as failed)"
done

# keep the times for the next run's order
if [ -s "$out/timings" ]; then
  # a class run whole or case by case this time replaces all its older lines
  { [ -f "$timings" ] && awk '{k = $1; sub(/#.*/, "", k)} NR == FNR {seen[k] = 1; print; next} !(k in seen)' "$out/timings" "$timings" \
    || cat "$out/timings"; } >"$timings.new"
  mv "$timings.new" "$timings"
fi
rm -rf "$out/tmp"
echo "$passed passed, $failed failed, $skipped skipped"
[ "$failed" -eq 0 ]
