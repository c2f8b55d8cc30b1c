#!/usr/bin/env bash
# Renders a spectrogram of every generated sound into preview/ (ignored by git) and prints
# sox's level statistics, so the output can be judged without speakers. Needs sox
# (Debian: apt-get install sox libsox-fmt-all).
# usage: tools/Apogee.AudioGen/preview.sh <content dir>
set -euo pipefail
content=${1:?usage: preview.sh <content dir>}
here=$(cd "$(dirname "$0")" && pwd)
out="$here/preview"
mkdir -p "$out"
for f in "$content"/audio/sfx/*.wav "$content"/audio/music/*.ogg; do
  name=$(basename "${f%.*}" | tr ' ' '_')
  case "$f" in
    *.ogg) size=(-x 1600 -y 513) ;;
    *) size=(-x 800 -y 513) ;;
  esac
  sox "$f" -n remix - spectrogram "${size[@]}" -z 90 -t "$(basename "$f")" -o "$out/$name.png"
  printf '%-34s ' "$(basename "$f")"
  sox "$f" -n stats 2>&1 | awk '/Pk lev dB|RMS lev dB|Length s/ {printf "%s=%s  ", $1" "$2, $NF} END {print ""}'
done
echo "spectrograms in $out"
