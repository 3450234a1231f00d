#!/usr/bin/env bash
# Makes the app's sounds: `tools/make-sounds.sh effects` the short sounds of a child's actions,
# `tools/make-sounds.sh voices` the spoken recordings, `tools/make-sounds.sh sentences` only the
# recordings of the sentences listed in assets/sounds/voice/sentences.txt; with no argument all.
#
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
what=${1:-all}
# --- The short sounds of a child's actions (assets/sounds/ui): made here with sox's own
# synthesiser, no recordings. Each is under a second.
fx() { # file, then sox synthesis arguments (":" runs parts one after the other)
  sox -n -r 22050 -c 1 -b 16 "$tmp/raw.wav" "${@:2}"
  mkdir -p assets/sounds/ui
  sox "$tmp/raw.wav" -r 22050 -c 1 -b 16 "assets/sounds/ui/$1.wav" norm -6 fade t 0.005 0 0.04
}
effects() {
  fx tap        synth 0.07 sine 700-1100 fade t 0 0.07 0.05
  fx tool       synth 0.07 pluck E5 : synth 0.10 pluck B5
  fx colour     synth 0.18 pluck G5 reverb 20
  fx draw       synth 0.30 brownnoise highpass 400 lowpass 2200 tremolo 16 60 vol 0.4 fade t 0.04 0.30 0.08
  fx eraser     synth 0.30 pinknoise bandpass 2600 900 tremolo 11 70 vol 0.4 fade t 0.04 0.30 0.08
  local notes=(C5 D5 E5 G5 A5 C6 D6 E6)
  for k in 1 2 3 4 5 6 7 8; do
    local n=${notes[$((k - 1))]}
    if (( k % 2 )); then fx "sticker$k" synth 0.30 pluck "$n" synth 0.30 sine fmod "%$((k * 2))" bend 0.02,600,0.2
    else fx "sticker$k" synth 0.12 pluck "$n" : synth 0.22 pluck "$n" pitch 500 reverb 30; fi
  done
  fx fill       synth 0.32 sine 260-900 tremolo 25 40 fade t 0 0.32 0.16
  fx erase-all  synth 0.55 pinknoise lowpass 3500 synth 0.55 sine mix 1400-250 fade t 0 0.55 0.45
  fx undo       synth 0.09 pluck G5 : synth 0.14 pluck D5
  fx redo       synth 0.09 pluck D5 : synth 0.14 pluck G5
  fx page       synth 0.28 whitenoise bandpass 1800 1500 synth 0.28 sine amod 3 vol 0.5 fade t 0.06 0.28 0.18
  fx finish     synth 0.10 pluck C5 : synth 0.10 pluck E5 : synth 0.22 pluck G5
  fx celebrate  synth 0.11 pluck C5 : synth 0.11 pluck E5 : synth 0.11 pluck G5 : synth 0.45 pluck C6 reverb 40
  fx reward1    synth 0.16 pluck G4 : synth 0.30 pluck C5
  fx reward2    synth 0.12 pluck C5 : synth 0.12 pluck E5 : synth 0.30 pluck G5
  fx reward3    synth 0.10 pluck C5 : synth 0.10 pluck E5 : synth 0.10 pluck G5 : synth 0.35 pluck C6
  fx reward4    synth 0.09 pluck C5 : synth 0.09 pluck E5 : synth 0.09 pluck G5 : synth 0.09 pluck C6 : synth 0.50 pluck E6 reverb 40
  fx nope       synth 0.12 sine 240 : synth 0.18 sine 190 vol 0.6
}

if [[ $what == effects || $what == all ]]; then effects; ls -l assets/sounds/ui; fi
[[ $what == voices || $what == sentences || $what == all ]] || exit 0

say() { # file text
  espeak-ng -v en-gb+f3 -s 140 -p 60 -w "$tmp/raw.wav" "$2"
  mkdir -p "$(dirname "$out/$1.wav")"
  sox "$tmp/raw.wav" -r 22050 -c 1 -b 16 "$out/$1.wav" norm -3 fade t 0.02 0 0.08
}

if [[ $what != sentences ]]; then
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
fi
# Every sentence a child meets, from assets/sounds/voice/sentences.txt: each recording is named
# by the sentence's words in small letters joined by dashes, at most 60 characters (the app finds
# them the same way).
out=assets/sounds/voice
while IFS= read -r line; do
  [[ -z $line || $line == \#* ]] && continue
  name=$(printf '%s' "$line" | tr 'A-Z' 'a-z' | sed -E 's/[^a-z0-9]+/-/g; s/^-+//' | cut -c1-60 | sed -E 's/-+$//')
  # A recording made before stays (delete it to make it again).
  [[ -f $out/$name.wav ]] || say "$name" "$line"
done < assets/sounds/voice/sentences.txt
[[ $what == sentences ]] && exit 0
# The help panel's words, as the panel shows them (keep the two in step).
out=assets/sounds
say help/home "How to use Pelomar. One: pick a colourful card. Two: choose a level and a worksheet. Three: draw with the pen, the brush and stickers. Four: press the arrow to send your page to your teacher."
ls -l assets/sounds/l3u1 assets/sounds/help assets/sounds/voice
