#!/usr/bin/env bash
# The release archives of one version, from a clean publish of each system:
#
#     packaging/release.sh VERSION [OUT]
#
# writes into OUT (default release/) brickfront-VERSION-linux-x64.tar.gz, brickfront-VERSION-win-x64.zip and
# brickfront-VERSION-osx-arm64.zip, each with its .sha256, and checks them. VERSION must be the version the build
# carries (Version in Directory.Build.props), so the archives and the game name the same one. The linux-x64 build is
# compiled to native code and needs clang and zlib's headers (apt-get install clang zlib1g-dev).
set -euo pipefail
cd "$(dirname "$0")/.."

if [ $# -lt 1 ] || [ $# -gt 2 ]; then
  echo "usage: packaging/release.sh VERSION [OUT]" >&2
  exit 2
fi
version=$1
out=${2:-release}
built=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
if [ "$version" != "$built" ]; then
  echo "release.sh: the build carries version $built (Directory.Build.props), not $version" >&2
  exit 2
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p "$out"
builds=()
for system in linux-x64 win-x64 osx-arm64; do
  folder="$out/publish/$system"
  rm -rf "$folder"
  echo "release.sh: publishing $system" >&2
  dotnet publish src/Brickfront.Desktop -c Release -r "$system" -o "$folder" -nologo -v q
  builds+=("$system=$folder")
done

dotnet run --project packaging/Brickfront.Packaging -c Release -- make "$version" . "$out" "${builds[@]}"
