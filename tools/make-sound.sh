#!/usr/bin/env bash
# Builds the sound maker and writes the game's seven sounds into content/audio/ (the same bytes every run).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/SoundMaker/SoundMaker.csproj -c Release -v q -nologo
dotnet tools/SoundMaker/bin/Release/net10.0/SoundMaker.dll content/audio
