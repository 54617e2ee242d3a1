#!/usr/bin/env bash
# Runs every test of the solution and prints "tests: N passed, N failed".
# Window tests need a display: without one, an Xvfb display is started when Xvfb is installed.
# Storage tests also run against PostgreSQL when ORVANTA_TEST_PG holds a connection string.
# The test projects run side by side, and so do the window tests within theirs. ORVANTA_TEST_RESULTS=DIR keeps
# the result files (.trx, each test's duration) in DIR.
set -u
cd "$(dirname "$0")/.."
results="${ORVANTA_TEST_RESULTS:-}"
keep=1
if [ -z "$results" ]; then results="$(mktemp -d)"; keep=0; else mkdir -p "$results"; fi
started=$(date +%s)
xvfb_pid=""
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  # Xvfb picks a free display itself, so parallel runs never share one
  dfile="$results/display"
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$dfile" >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 1 50); do [ -s "$dfile" ] && break; sleep 0.1; done
  if [ -s "$dfile" ]; then export DISPLAY=":$(tr -d '[:space:]' < "$dfile")"; fi
fi
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; [ "$keep" -eq 1 ] || rm -rf "$results"; }
trap cleanup EXIT

dotnet test Orvanta.slnx -c Release --logger "trx" --results-directory "$results" "$@"
code=$?

passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -e "$f" ] || continue
  c=$(grep -o '<Counters [^>]*' "$f" | head -n 1)
  p=$(printf '%s' "$c" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p')
  fl=$(printf '%s' "$c" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')
  # a skipped test is counted in the total but not as executed: neither passed nor failed
  t=$(printf '%s' "$c" | sed -n 's/.* total="\([0-9]*\)".*/\1/p')
  x=$(printf '%s' "$c" | sed -n 's/.* executed="\([0-9]*\)".*/\1/p')
  passed=$((passed + ${p:-0})); failed=$((failed + ${fl:-0})); skipped=$((skipped + ${t:-0} - ${x:-0}))
done
if [ "$code" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
if [ "$skipped" -gt 0 ]; then echo "tests skipped: $skipped (window tests without a display, PostgreSQL tests without ORVANTA_TEST_PG)"; fi
echo "tests took $(( $(date +%s) - started )) s"
echo "tests: $passed passed, $failed failed"
exit "$code"
