#!/usr/bin/env bash
# Kills a saving driver with SIGKILL at random moments and checks the preference file after each kill.
#   tools/KillCheck/killcheck.sh [kills (200)] [folder (a fresh temporary one)] [action (store)]
# action: store  the preference store saving a profile-sized value and a count, as fast as it can;
#         win    the real game winning level after level (beans, stars and the next level);
#         buy    the real game buying boosters in the shop (beans and the booster);
#         chest  the real game claiming the chests on the map one after another (the chest and its reward).
# torn: the file does not read as whole saves (for the game: an action half stored); lost: it holds fewer than
# the driver reported done. Ends with one line of figures; exits non-zero when any save was torn or lost.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
kills=${1:-200}
folder=${2:-$(mktemp -d /tmp/pantry-killcheck.XXXXXX)}
action=${3:-store}
mkdir -p "$folder"
file="$folder/preferences.json"
dotnet build -c Release -v quiet -nologo . >/dev/null
driver=(dotnet bin/Release/net10.0/PantryPile.KillCheck.dll)
if [ "$action" = store ]; then
  run=(save "$file"); check=(check "$file"); done_pattern='^saved [0-9]+$'; window=200
else
  run=(play "$file" "$action"); check=(check-play "$file" "$action"); done_pattern='^done [0-9]+$'; window=1000
fi

torn=0 lost=0 last=0 saves=0 restarts=0
for ((k = 1; k <= kills; k++)); do
  out="$folder/out.txt"
  : >"$out"
  "${driver[@]}" "${run[@]}" >"$out" 2>"$folder/err.txt" &
  pid=$!
  # Wait for the first save of this run, then kill it at a random moment within the next window (ms).
  for ((w = 0; w < 400; w++)); do [ -s "$out" ] && break; kill -0 "$pid" 2>/dev/null || break; sleep 0.05; done
  sleep "$(printf '%d.%03d' $((RANDOM % window / 1000)) $((RANDOM % window % 1000)))"
  kill -KILL "$pid" 2>/dev/null || true
  rc=0; wait "$pid" 2>/dev/null || rc=$?
  # The last complete line is the last save reported done (a line cut by the kill does not count).
  done_line=$(grep -E "$done_pattern" "$out" | tail -n 1 || true)
  if [ -n "$done_line" ]; then
    n=${done_line#* }
    saves=$((saves + n - last)); last=$n
  fi
  result=$("${driver[@]}" "${check[@]}" "$last" || true)
  case "$result" in
    ok*) ;;
    torn*) torn=$((torn + 1)); echo "kill $k: $result" ;;
    lost*) lost=$((lost + 1)); echo "kill $k: $result" ;;
    *) torn=$((torn + 1)); echo "kill $k: no answer: $result" ;;
  esac
  # A driver that ended by itself before the kill: every chest open (start again on a fresh profile), or a fault.
  if [ "$rc" -eq 3 ]; then rm -f "$file"; last=0; restarts=$((restarts + 1))
  elif [ "$rc" -ne 137 ] && [ "$rc" -ne 0 ]; then echo "kill $k: the driver ended by itself ($rc): $(head -c 300 "$folder/err.txt")"; torn=$((torn + 1)); fi
done
# A file the store found unreadable on a restart would have been kept aside: that is a torn save too.
aside=$(find "$folder" -name 'preferences.json.broken*' | wc -l)
temporary=$(find "$folder" -name 'preferences.json.*.tmp' | wc -l)
echo "action: $action, kills: $kills, saves done: $saves, torn: $torn, lost: $lost, kept aside: $aside, fresh profiles: $restarts, temporary files left by the last kill: $temporary (in $folder)"
[ "$torn" -eq 0 ] && [ "$lost" -eq 0 ] && [ "$aside" -eq 0 ]
