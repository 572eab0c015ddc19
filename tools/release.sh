#!/usr/bin/env bash
# Builds the packages a player installs without a .NET toolchain, one per runtime, into dist/:
#   tools/release.sh [RID...]     (default: linux-x64 win-x64 osx-arm64)
# Each game is published self-contained and ReadyToRun; the Linux runtimes also get the ranking server's package.
# The version comes from Directory.Build.props.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
rids=("$@"); [ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
[ -n "$version" ] || { echo "release.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
dist=$root/dist
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
mkdir -p "$dist"

echo "== icons from the game's art"
dotnet run -c Release --project packaging/icons -- resources/art/small.json "$work/icons" crittercrate

publish() { # project rid out
  dotnet publish "$1" -c Release -r "$2" --self-contained true -p:PublishReadyToRun=true \
    -p:DebugType=none -p:GenerateDocumentationFile=false -o "$3" -nologo -v:q
}

for rid in "${rids[@]}"; do
  echo "== game $version for $rid"
  publish game/CritterCrate.csproj "$rid" "$work/game-$rid"
  bash packaging/package.sh game "$rid" "$work/game-$rid" "$work/icons" "$version" "$dist"
  case "$rid" in linux-*)
    echo "== ranking server $version for $rid"
    publish server/standalone/RankServer.Standalone.csproj "$rid" "$work/server-$rid"
    bash packaging/package.sh server "$rid" "$work/server-$rid" "$version" "$dist" ;;
  esac
done
echo "== dist/"
ls -l "$dist"
