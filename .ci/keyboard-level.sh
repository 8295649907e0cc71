#!/usr/bin/env bash
# Plays the first level to the start of the second with the keyboard alone: the windowed game runs under a
# virtual display and xdotool presses and holds real keys. The arrows sweep the field row by row until it is
# cleared, Enter takes the advertisement claim (the card's close button has the focus once it shows, Enter again
# closes it with the reward), and once the next level has started Esc opens the pause menu, the arrows walk to
# Quit and Enter quits. Exits non-zero unless the log shows the level finished and the next one started.
# Usage: .ci/keyboard-level.sh [directory for screenshots and the log] [window size, default 540x960]
set -euo pipefail
cd "$(dirname "$0")/.."

out=${1:-$(mktemp -d)}
window=${2:-540x960}
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
printf 'pcm.!default { type null }\nctl.!default { type null }\n' > "$work/asound.conf"
export ALSA_CONFIG_PATH="$work/asound.conf"

dotnet build src/Harvest.Desktop/Harvest.Desktop.csproj -c Release -nologo -v q -o "$work/bin" >/dev/null

cat > "$work/play.sh" <<'EOF'
#!/usr/bin/env bash
set -u
bin=$1; out=$2; data=$3; window=$4
dotnet "$bin/harvest.dll" --window "$window" --mute --data-dir "$data" --log-file "$out/keyboard-level.log" &
game=$!
for _ in $(seq 50); do wid=$(xdotool search --name '^Harvest$' 2>/dev/null | head -1); [ -n "$wid" ] && break; sleep 0.2; done
xdotool windowfocus "$wid" 2>/dev/null
hold() { xdotool keydown "$1"; sleep "$2"; xdotool keyup "$1"; }
tap() { hold "$1" 0.08; sleep 0.3; }
shot() { import -window "$wid" "$out/$1.png" 2>/dev/null || true; }
cleared() { grep -q 'LevelFinished' "$out/keyboard-level.log" 2>/dev/null; }

sleep 3          # the camera zooms in
hold Up 5
for pass in 1 2 3 4; do
  for dir in Down Up; do
    for i in $(seq 14); do
      cleared && break 3
      if [ $((i % 2)) -eq 1 ]; then hold Left 4; else hold Right 4; fi
      hold "$dir" 0.35
    done
  done
done
sleep 2.5        # the camera zooms out and the claim popup opens; the advertisement loads
shot claim-focus
tap Return       # the focused button: claim with an advertisement
sleep 1.5
shot card-focus
sleep 5          # the countdown
tap Return       # the card's close button
sleep 6          # the coins are counted, the next field slides in and the camera zooms in
tap Escape
sleep 0.5
shot pause-menu
for _ in 1 2 3 4 5; do tap Down; done
tap Return       # Quit
wait "$game"
EOF
chmod +x "$work/play.sh"
rm -f "$out/keyboard-level.log"
xvfb-run -a -s "-screen 0 1920x1080x24" "$work/play.sh" "$work/bin" "$out" "$work/data" "$window"

log="$out/keyboard-level.log"
grep -q 'progression Complete 00001' "$log" || { echo "the first level was not finished" >&2; exit 1; }
grep -q 'progression Start 00002' "$log" || { echo "the second level did not start" >&2; exit 1; }
echo "Played level 1 to level 2 with the keyboard alone; screenshots and log in $out"
