#!/usr/bin/env bash
# Makes the README's screenshots: the real game in a real window on a virtual display, driven by a script.
# Needs xvfb-run (Debian: xvfb, xauth) and software OpenGL (libgl1-mesa-dri); .ci/run installs them.
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs
mkdir -p "$out"
dotnet build src/Moatrun -c Release -nologo -v q
exe=src/Moatrun/bin/Release/net10.0/Moatrun
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

shoot() { # name, script, [preferences json], [scene]
  local dir="$tmp/$1"
  mkdir -p "$dir"
  if [[ -n "${3:-}" ]]; then printf '%s\n' "$3" > "$dir/preferences.json"; fi
  timeout 120 xvfb-run -a -s "-screen 0 1600x900x24" "$exe" --scene "${4:-Moatrun}" --data-dir "$dir" --frame-step 0.016666668 --script "$2"
  echo "wrote $out/$1.png"
}

# Clock mode: the time and an idle picture.
shoot clock "150:shot $out/clock.png;151:quit"
# Game A in play: hold GAME A (the hi-score shows), let go, take two steps along the path.
shoot play "40:down GameAKey;80:up GameAKey;100:click LeftSwitch;130:shot $out/play.png;131:quit"
# The old-LCD look under the reflector plate.
shoot old-lcd "40:down GameAKey;80:up GameAKey;130:shot $out/old-lcd.png;131:quit" \
  '{ "ints": { "PLAYCOUNT": 1, "LCD": 1, "REFLECTOR": 1 }, "strings": {} }'
# The options screen with music and the old-LCD look switched on: the preview shows the old ink.
shoot options "60:shot $out/options.png;61:quit" \
  '{ "ints": { "PLAYCOUNT": 1, "LCD": 1, "BGM": 1, "LANGUAGE": 1 }, "strings": {} }' Option
# The manual: the labelled drawing in English, how to play in Japanese.
shoot manual-en "40:click NextButton;70:shot $out/manual-en.png;71:quit" \
  '{ "ints": { "PLAYCOUNT": 1, "LANGUAGE": 1 }, "strings": {} }' Moatrun_Manual
shoot manual-ja "40:click NextButton;50:click NextButton;60:click NextButton;90:shot $out/manual-ja.png;91:quit" \
  '{ "ints": { "PLAYCOUNT": 1, "LANGUAGE": 0 }, "strings": {} }' Moatrun_Manual
# The title with Shippo chosen and a few records, in English and in Japanese, and its character window.
records='"PLAYCOUNT": 1, "RESULTGAMEA3": 128, "RESULTGAMEB3": 64'
shoot title "30:click CharButton;60:click Char3;70:click CloseButton;110:shot $out/title.png;111:quit" \
  "{ \"ints\": { $records }, \"strings\": {} }" HS_Title
shoot title-ja "30:click CharButton;60:click Char3;70:click CloseButton;110:shot $out/title-ja.png;111:quit" \
  "{ \"ints\": { $records, \"LANGUAGE\": 0 }, \"strings\": {} }" HS_Title
shoot character-window "30:click CharButton;60:click Char3;90:shot $out/character-window.png;91:quit" \
  "{ \"ints\": { $records }, \"strings\": {} }" HS_Title
# The overlays in both languages: the quit question, the privacy notice when no browser can be started (an opener
# on the game's path that finds none, as xdg-open does on a desktop without a browser), and the boards' screen with
# the ranking character's records.
nobrowser="$tmp/no-browser"
mkdir -p "$nobrowser"
printf '#!/bin/sh\nexit 3\n' > "$nobrowser/xdg-open"
chmod +x "$nobrowser/xdg-open"
for lang in en ja; do
  l=$([[ $lang == en ]] && echo 1 || echo 0)
  shoot "quit-$lang" "60:key Escape;90:shot $out/quit-$lang.png;91:quit" \
    "{ \"ints\": { \"PLAYCOUNT\": 1, \"LANGUAGE\": $l }, \"strings\": {} }" Option
  PATH="$nobrowser:$PATH" shoot "notice-$lang" "40:click PrivacyButton;90:shot $out/notice-$lang.png;91:quit" \
    "{ \"ints\": { \"PLAYCOUNT\": 1, \"LANGUAGE\": $l }, \"strings\": {} }" Option
  shoot "boards-$lang" "30:click CharButton;50:click Char6;60:click CloseButton;90:click RankButton;160:shot $out/boards-$lang.png;161:quit" \
    "{ \"ints\": { \"PLAYCOUNT\": 1, \"LANGUAGE\": $l, \"RESULTGAMEA6\": 184, \"RESULTGAMEB6\": 96 }, \"strings\": {} }" HS_Title
done
# The front end in the smallest window, 640 x 360 (a screen that size less the desktop's margin opens it so).
small() { # name, script, [preferences json], [scene]
  local dir="$tmp/$1"
  mkdir -p "$dir"
  if [[ -n "${3:-}" ]]; then printf '%s\n' "$3" > "$dir/preferences.json"; fi
  timeout 120 xvfb-run -a -s "-screen 0 712x400x24" "$exe" --scene "${4:-Moatrun}" --data-dir "$dir" --frame-step 0.016666668 --script "$2"
  echo "wrote $out/$1.png"
}
small small-title "30:click CharButton;60:click Char3;70:click CloseButton;110:shot $out/small-title.png;111:quit" \
  "{ \"ints\": { $records }, \"strings\": {} }" HS_Title
small small-character-window "30:click CharButton;60:click Char3;90:shot $out/small-character-window.png;91:quit" \
  "{ \"ints\": { $records }, \"strings\": {} }" HS_Title
small small-options "60:shot $out/small-options.png;61:quit" '{ "ints": { "PLAYCOUNT": 1, "LANGUAGE": 1 }, "strings": {} }' Option
small small-manual "40:click NextButton;50:click NextButton;80:shot $out/small-manual.png;81:quit" \
  '{ "ints": { "PLAYCOUNT": 1, "LANGUAGE": 1 }, "strings": {} }' Moatrun_Manual
small small-game "60:shot $out/small-game.png;61:quit"
# The LCD view in a game.
shoot lcd-view "40:down GameAKey;80:up GameAKey;100:click LcdEdgeLeft;130:shot $out/lcd-view.png;131:quit" \
  '{ "ints": { "PLAYCOUNT": 1, "LCDVIEW": 1 }, "strings": {} }'
# A wide window: the backdrop beside the handheld (the window is made wider once it is up).
widen() {
  "$exe" --scene Moatrun --data-dir "$tmp/backdrop" --frame-step 0.016666668 --script "$1" &
  local pid=$! w=""
  for _ in $(seq 1 100); do w=$(xdotool search --name Moatrun 2>/dev/null | head -1 || true); [[ -n "$w" ]] && break; sleep 0.1; done
  sleep 1
  xdotool windowsize "$w" 1500 600
  wait "$pid"
}
mkdir -p "$tmp/backdrop"
timeout 120 xvfb-run -a -s "-screen 0 1600x900x24" bash -c "exe='$exe' tmp='$tmp'; $(declare -f widen); widen '300:shot $out/backdrop.png;301:quit'"
echo "wrote $out/backdrop.png"
