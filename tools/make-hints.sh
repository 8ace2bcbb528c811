#!/usr/bin/env bash
# Records each level's hint video from its solution: content/videos/LevelN.hint.mp4 (H.264, 540 x 960, 30 fps).
# Usage: tools/make-hints.sh [LEVEL ...]   (default: every level with a solution). Uses its own Xvfb when there is no display.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/HintRecorder -c Release -v q -nologo
mkdir -p content/videos
levels=("$@")
if [ ${#levels[@]} -eq 0 ]; then
    for f in content/solutions/Level*.solution.txt; do n=${f##*/Level}; levels+=("${n%%.*}"); done
fi
run=(dotnet tools/HintRecorder/bin/Release/net10.0/HintRecorder.dll)
[ -n "${DISPLAY:-}" ] || run=(xvfb-run -a -n $((400 + RANDOM % 3600)) -s "-screen 0 1280x1024x24" "${run[@]}")
for n in "${levels[@]}"; do
    out="content/videos/Level$n.hint.mp4"
    ALSOFT_DRIVERS=null "${run[@]}" "$n" "$out"
    ffprobe -v error -select_streams v:0 -show_entries stream=codec_name,width,height,r_frame_rate,nb_frames -of csv=p=0 "$out"
done
