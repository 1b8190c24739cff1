#!/usr/bin/env bash
# Sets up what is missing, builds the game and starts it. Extra arguments go to the game (for example --developer).
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if ! command -v dotnet >/dev/null; then
  echo "play.sh: the .NET 10 SDK is required: https://learn.microsoft.com/dotnet/core/install/linux"; exit 1
fi
# What the game needs beside the SDK: its window's libraries, ffmpeg for the phone's videos, the CJK fonts.
. build/system-needs.sh
[ -t 0 ] && sudo_may_ask=1
need_library libGL.so.1 libgl1; need_library libX11.so.6 libx11-6; need_library libXrandr.so.2 libxrandr2
need_library libXcursor.so.1 libxcursor1; need_library libXi.so.6 libxi6; need_library libXinerama.so.1 libxinerama1
need_program ffmpeg ffmpeg; need_program ffprobe ffmpeg
need_program fc-match fontconfig; need_program fc-list fontconfig
need_font NotoSansCJK fonts-noto-cjk
install_needs play.sh
[ ${#still_missing[@]} -eq 0 ] || echo "play.sh: the game starts without them"
dotnet build src/Wintle/Wintle.csproj -c Release -nologo -v quiet
exec dotnet src/Wintle/bin/Release/net10.0/Wintle.dll "$@"
