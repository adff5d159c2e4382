#!/usr/bin/env bash
# Sets up a fresh machine, builds everything and runs every test (screenshot tests under Xvfb).
# Ends with a line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
./scripts/setup.sh || exit 1
dotnet build Blockline.slnx --nologo -v q || exit 1
rm -rf TestResults
run() {
  if [ -z "${DISPLAY:-}" ]; then
    xvfb-run -a -s "-screen 0 1280x720x24" "$@"
  else
    "$@"
  fi
}
run dotnet test Blockline.slnx --no-build --nologo -v q --logger "trx" --results-directory TestResults
status=$?
passed=0; failed=0
for f in TestResults/*.trx; do
  [ -e "$f" ] || continue
  p=$(grep -o '<Counters [^>]*' "$f" | grep -o ' passed="[0-9]*"' | grep -o '[0-9]*')
  q=$(grep -o '<Counters [^>]*' "$f" | grep -o ' failed="[0-9]*"' | grep -o '[0-9]*')
  passed=$((passed + ${p:-0})); failed=$((failed + ${q:-0}))
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ] && [ "$status" -eq 0 ]
