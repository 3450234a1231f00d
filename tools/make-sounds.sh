#!/usr/bin/env bash
# Speaks the short recordings of the level 3, unit 1 worksheet pages (pages 3 and 4 of every
# category carry the ear badge) and of the home screen's help panel with espeak-ng and tidies
# them with sox: 22.05 kHz mono 16-bit WAV, a short fade at both ends, normalised. Needs
# Debian's espeak-ng and sox.
set -euo pipefail
cd "$(dirname "$0")/.."
out=assets/sounds/l3u1
mkdir -p "$out"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

say() { # file text
  espeak-ng -v en-gb+f3 -s 140 -p 60 -w "$tmp/raw.wav" "$2"
  mkdir -p "$(dirname "$out/$1.wav")"
  sox "$tmp/raw.wav" -r 22050 -c 1 -b 16 "$out/$1.wav" norm -3 fade t 0.02 0 0.08
}

say theme_page3   "Colour the picture. Use your favourite colours, and stay inside the lines."
say theme_page4   "Now draw yourself! Add your face, your hair and your clothes."
say alphabet_page3 "Trace the letters. Start at the dot and follow the arrows."
say alphabet_page4 "Trace the letters again. Go slowly and carefully."
say math_page3    "Count the things in each box, then draw a circle around the right number."
say math_page4    "Count again, and colour the right number of shapes."
say steam_page3   "Match the pictures. Draw a line from each picture to its pair."
say steam_page4   "Match the colours. Draw a line to the thing with the same colour."
say chinese_page3 "Trace the strokes. Follow the order, one stroke at a time."
say chinese_page4 "Write the strokes by yourself. Well done!"
# The help panel's words, as the panel shows them (keep the two in step).
out=assets/sounds
say help/home "How to use Pelomar. One: pick a colourful card. Two: choose a level and a worksheet. Three: draw with the pen, the brush and stickers. Four: press the arrow to send your page to your teacher."
ls -l assets/sounds/l3u1 assets/sounds/help
