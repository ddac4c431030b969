#!/usr/bin/env bash
# Regenerates a screenshot of every scene as docs/screenshots/scene-NAME.png (or in the folder given as the first argument).
# Each shot is one run of the game in a virtual 1280x720 screen, on a store of its own, so the player's own
# progress is neither read nor changed. Needs xvfb-run (apt-get install -y xvfb).
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$root/docs/screenshots}"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

command -v xvfb-run >/dev/null || { echo "screenshots: xvfb-run is missing (apt-get install -y xvfb)" >&2; exit 1; }

dotnet build "$root/src/Kerbside" -c Release -o "$work/bin" -nologo -v quiet >/dev/null
game="$work/bin/Kerbside.dll"

# shot NAME SCENE SECONDS [int store entries as key=value ...]
shot() {
  local name="$1" scene="$2" after="$3"; shift 3
  local store="$work/$name.json" ints="" sep=""
  for kv in "$@"; do ints+="$sep\"${kv%%=*}\": ${kv#*=}"; sep=", "; done
  printf '{"ints": {%s}, "floats": {}}\n' "$ints" > "$store"
  echo "screenshots: $name ($scene after $after s)"
  # XDG homes point into the scratch folder so settings, logs and key bindings of the real user stay untouched.
  if ! XDG_DATA_HOME="$work/data" XDG_CONFIG_HOME="$work/config" \
    xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet "$game" --scene "$scene" --prefs "$store" --screenshot "$out/$name.png" --after "$after" >"$work/$name.log" 2>&1; then
    echo "screenshots: $name FAILED:" >&2
    tail -n 5 "$work/$name.log" >&2
    failed+=("$name")
  fi
}
failed=()

shot scene-splash             Splash          1.5
shot scene-main-menu          MainMenu        3   TotalCoins=5000
shot scene-level-selection    LevelSelection  2   UnlockedLevels=4 SelectedCareer=1 Best.L1=2280 Stars.L1=3 Best.L2=4500 Stars.L2=2 Best.L3=1980 Stars.L3=3
shot scene-test-drive-lot     ModeSelection   3
shot scene-career-level       Gameplay        4   SelectedCareer=1 SelectedLevel=0 UnlockedLevels=1
shot scene-free-roam-day      Gameplay        4   SelectedCareer=0 isFreeMode=1 SelectedMode=0
shot scene-free-roam-night    Gameplay        4   SelectedCareer=0 isFreeMode=1 SelectedMode=1

echo "screenshots: saved in $out"
ls -l "$out"
if [ "${#failed[@]}" -gt 0 ]; then echo "screenshots: failed: ${failed[*]}" >&2; exit 1; fi
