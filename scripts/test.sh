#!/usr/bin/env bash
# Sets up a fresh machine, builds everything and runs every test (screenshot tests under Xvfb).
# Ends with a line "N passed, N failed".
#
# The game tests share one process-wide engine, so a test process runs them one at a time; the
# script runs several test processes side by side instead, each with its own display and results
# file: the engine tests, the game tests in four groups of classes, the long soak of the
# shipped scenes and the two-hour traffic endurance runs (tests with the trait Category=Soak),
# each in shares of its runs.
set -uo pipefail
cd "$(dirname "$0")/.."
./scripts/setup.sh || exit 1
dotnet build Blockline.slnx --nologo -v q || exit 1
rm -rf TestResults
mkdir -p TestResults

# the soak in up to four shares, fewer on a machine with few cores
cores=$(nproc 2>/dev/null || echo 4)
soak_shares=$(( cores / 2 )); [ "$soak_shares" -gt 4 ] && soak_shares=4; [ "$soak_shares" -lt 1 ] && soak_shares=1
game=tests/Game.Tests
ns=Blockline.Game.Tests
# the game tests in four groups of classes: three lists of the slow ones (about a minute each), then every other
groups=(
  "InterfaceScreenshotTests FreePlayRoundTests MissionScriptedPlayTests TutorialTests"
  "CouplingScreenshotTests CameraScreenshotTests MissionScreenshotTests MenuScreenshotTests MissionMenuScreenshotTests WorldScreenshotTests MissionHelpTextTests"
  "NextSwitchWindowTests TargetCheckerTests MissionPlayTests SoundDrivingSceneTests RobustInputTests TargetDeliveryTests"
)

names=(); pids=(); started=$(date +%s)
# start NAME PROJECT FILTER [VAR=VALUE ...]: one test process in the background
start() {
  local name=$1 project=$2 filter=$3
  shift 3
  local cmd=(dotnet test "$project" --no-build --nologo --logger "console;verbosity=minimal" --logger "trx;LogFileName=$name.trx" --results-directory TestResults)
  [ -n "$filter" ] && cmd+=(--filter "$filter")
  if [ -z "${DISPLAY:-}" ]; then
    # a display of its own, looked for from a number apart from the other processes'
    cmd=(xvfb-run -n $((120 + 10 * ${#names[@]})) -a -s "-screen 0 1280x720x24" "${cmd[@]}")
  fi
  env "$@" "${cmd[@]}" >"TestResults/$name.log" 2>&1 &
  names+=("$name"); pids+=($!)
  sleep 0.5
}

for k in $(seq 1 $soak_shares); do
  start "soak_$k" $game "FullyQualifiedName~$ns.SoakTests.A_shipped_scene" "BLOCKLINE_SOAK_SHARE=$k/$soak_shares"
done
# the traffic endurance runs (each scene with traffic for two hours of game time under several seeds)
for k in $(seq 1 $soak_shares); do
  start "endurance_$k" $game "FullyQualifiedName~$ns.TrafficEnduranceTests" "BLOCKLINE_ENDURANCE_SHARE=$k/$soak_shares"
done
start soak_rest $game "Category=Soak&FullyQualifiedName!~$ns.SoakTests.A_shipped_scene&FullyQualifiedName!~$ns.TrafficEnduranceTests"
rest="Category!=Soak"
for i in "${!groups[@]}"; do
  classes=""
  for c in ${groups[$i]}; do
    classes="${classes:+$classes|}FullyQualifiedName~$ns.$c."
    rest="$rest&FullyQualifiedName!~$ns.$c."
  done
  start "game_$((i + 1))" $game "Category!=Soak&($classes)"
done
start "game_$((${#groups[@]} + 1))" $game "$rest"
start engine tests/Engine.Tests ""

passed=0; failed=0; status=0
for i in "${!names[@]}"; do
  name=${names[$i]}
  wait "${pids[$i]}"; rc=$?
  f="TestResults/$name.trx"
  p=0; q=0
  if [ -e "$f" ]; then
    p=$(grep -o '<Counters [^>]*' "$f" | grep -o ' passed="[0-9]*"' | grep -o '[0-9]*')
    q=$(grep -o '<Counters [^>]*' "$f" | grep -o ' failed="[0-9]*"' | grep -o '[0-9]*')
  fi
  p=${p:-0}; q=${q:-0}
  # a process that failed without a failed test (a crash, no results) counts as one failure
  if [ "$rc" -ne 0 ] && [ "$q" -eq 0 ]; then q=1; fi
  if [ "$rc" -ne 0 ] || [ "$q" -ne 0 ]; then
    status=1
    echo "---- $name failed (exit $rc); its output, TestResults/$name.log:"
    grep -v '^\[info\]' "TestResults/$name.log" | tail -n 60
  fi
  echo "$name: $p passed, $q failed ($(( $(date +%s) - started )) s)"
  passed=$((passed + p)); failed=$((failed + q))
done
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ] && [ "$status" -eq 0 ]
