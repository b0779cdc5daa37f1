#!/usr/bin/env bash
# Kills the saving driver with SIGKILL at random moments and checks the preference file after each kill.
#   tools/KillCheck/killcheck.sh [kills (200)] [folder (a fresh temporary one)]
# torn: the file does not read as a whole save; lost: it holds a save older than the last one the driver
# reported done. Ends with one line of figures; exits non-zero when any save was torn or lost.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
kills=${1:-200}
folder=${2:-$(mktemp -d /tmp/pantry-killcheck.XXXXXX)}
mkdir -p "$folder"
file="$folder/preferences.json"
dotnet build -c Release -v quiet -nologo . >/dev/null
driver=(dotnet bin/Release/net10.0/PantryPile.KillCheck.dll)

torn=0 lost=0 last=0 saves=0
for ((k = 1; k <= kills; k++)); do
  out="$folder/out.txt"
  : >"$out"
  "${driver[@]}" save "$file" >"$out" 2>"$folder/err.txt" &
  pid=$!
  # Wait for the first save of this run, then kill it at a random moment within the next 0.2 s.
  for ((w = 0; w < 200; w++)); do [ -s "$out" ] && break; sleep 0.05; done
  sleep "0.$(printf '%03d' $((RANDOM % 200)))"
  kill -KILL "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  # The last complete line is the last save reported done (a line cut by the kill does not count).
  done_line=$(grep -E '^saved [0-9]+$' "$out" | tail -n 1 || true)
  if [ -n "$done_line" ]; then
    n=${done_line#saved }
    saves=$((saves + n - last)); last=$n
  fi
  result=$("${driver[@]}" check "$file" "$last" || true)
  case "$result" in
    ok*) ;;
    torn*) torn=$((torn + 1)); echo "kill $k: $result" ;;
    lost*) lost=$((lost + 1)); echo "kill $k: $result" ;;
    *) torn=$((torn + 1)); echo "kill $k: no answer: $result" ;;
  esac
done
# A file the store found unreadable on a restart would have been kept aside: that is a torn save too.
aside=$(find "$folder" -name 'preferences.json.broken*' | wc -l)
temporary=$(find "$folder" -name 'preferences.json.*.tmp' | wc -l)
echo "kills: $kills, saves done: $saves, torn: $torn, lost: $lost, kept aside: $aside, temporary files left by the last kill: $temporary (in $folder)"
[ "$torn" -eq 0 ] && [ "$lost" -eq 0 ] && [ "$aside" -eq 0 ]
