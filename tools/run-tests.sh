#!/usr/bin/env bash
# Runs every test of the solution and prints "tests: N passed, N failed".
# Window tests need a display: without one, an Xvfb display is started when Xvfb is installed.
# Storage tests also run against PostgreSQL when ORVANTA_TEST_PG holds a connection string.
set -u
cd "$(dirname "$0")/.."
results="$(mktemp -d)"
xvfb_pid=""
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  for n in 99 98 97 96 95; do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
      Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
      xvfb_pid=$!
      export DISPLAY=":$n"
      sleep 1
      break
    fi
  done
fi
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$results"; }
trap cleanup EXIT

dotnet test Orvanta.slnx -c Release --logger "trx" --results-directory "$results" "$@"
code=$?

passed=0; failed=0
for f in "$results"/*.trx; do
  [ -e "$f" ] || continue
  c=$(grep -o '<Counters [^>]*' "$f" | head -n 1)
  p=$(printf '%s' "$c" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p')
  fl=$(printf '%s' "$c" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')
  passed=$((passed + ${p:-0})); failed=$((failed + ${fl:-0}))
done
if [ "$code" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "tests: $passed passed, $failed failed"
exit "$code"
