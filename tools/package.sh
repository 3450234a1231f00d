#!/usr/bin/env bash
# Builds the releases a school or a family installs without the .NET SDK, into dist/:
#   dist/app/<rid>/      the app, self-contained, for linux-x64, win-x64 and osx-arm64
#   dist/server/<rid>/   the school server, self-contained, for linux-x64 and win-x64
#   dist/pelomar-<version>-<rid>.{tar.gz,zip}, dist/pelomar-school-<version>-<rid>.{tar.gz,zip}
#   dist/pelomar_<version>_amd64.deb, dist/pelomar-school_<version>_amd64.deb (with dpkg-deb)
# The version is the one in Directory.Build.props. Each release carries its own runtime and the
# native libraries it loads (raylib, SkiaSharp, e_sqlite3).
#
# Trimming: the school server is trimmed with TrimMode=partial, which removes unused code from the
# .NET libraries that are marked trimmable and keeps every other assembly (ours, SQLite, SkiaSharp,
# QRCoder, ASP.NET Core's MVC and Razor parts) whole. The trimmer's warnings for the server are
# then all in MVC/Razor/Blazor code it never calls, and in its own System.Text.Json calls, which
# keep reflection-based serialization switched on. The app is not trimmed by default: Newtonsoft.Json
# and FlashCap carry trim warnings of their own, on paths (camera, stored JSON) a package test
# cannot reach; --trim-app trims it the same way for a try.
# The app's own and third-party assemblies are compiled ahead of time (ReadyToRun): about 10% off
# its start to the sign-in screen for about 7 MiB (tools/measure-startup.sh).
#
# usage: tools/package.sh [--rid RID]... [--no-archives] [--no-deb] [--trim-app] [--no-trim]
#   --rid RID      build only these platforms (default: all of them)
#   --no-archives  leave the release folders, make no .tar.gz/.zip
#   --no-deb       make no Debian packages
#   --trim-app     trim the app too
#   --no-trim      trim nothing
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

rids=()
archives=1
debs=1
trim_app=0
trim_server=1
while [ $# -gt 0 ]; do
  case $1 in
    --rid) rids+=("$2"); shift 2 ;;
    --no-archives) archives=0; shift ;;
    --no-deb) debs=0; shift ;;
    --trim-app) trim_app=1; shift ;;
    --no-trim) trim_app=0; trim_server=0; shift ;;
    -h|--help) awk 'NR > 1 && /^#/ { sub(/^# ?/, ""); print; next } NR > 1 { exit }' "$0"; exit 0 ;;
    *) echo "unknown option $1 (try --help)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64)

app_rids=(linux-x64 win-x64 osx-arm64)
server_rids=(linux-x64 win-x64)
has() { local x=$1; shift; for y in "$@"; do [ "$x" = "$y" ] && return 0; done; return 1; }
for rid in "${rids[@]}"; do
  has "$rid" "${app_rids[@]}" || { echo "no release is made for $rid (known: ${app_rids[*]})" >&2; exit 2; }
done

version=$(sed -n 's:.*<Version>\([^<]*\)</Version>.*:\1:p' Directory.Build.props | head -n1)
[ -n "$version" ] || { echo "no <Version> in Directory.Build.props" >&2; exit 1; }

dist=$root/dist
# Package builds keep their own bin/ and obj/ so they never disturb the developer tree's outputs;
# one tree per trimming choice, as the trimmer's cached output does not follow a changed switch.
build=$dist/.build/app$trim_app-server$trim_server
mkdir -p "$dist"

# A publish started from inside another MSBuild (a test run) must not inherit its node settings.
unset MSBuildExtensionsPath MSBuildSDKsPath MSBUILD_EXE_PATH MSBuildLoadMicrosoftTargetsReadOnly 2>/dev/null || true
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

publish() { # project rid output trim readytorun
  local project=$1 rid=$2 out=$3 trim=$4 r2r=$5
  local extra=()
  [ "$r2r" -eq 1 ] && extra+=(-p:PublishReadyToRun=true)
  if [ "$trim" -eq 1 ]; then
    extra+=(-p:PublishTrimmed=true -p:TrimMode=partial -p:JsonSerializerIsReflectionEnabledByDefault=true)
  fi
  rm -rf "$out"
  echo "publishing $(basename "$project" .csproj) for $rid$([ "$trim" -eq 1 ] && echo ", trimmed")"
  dotnet publish "$project" -c Release -r "$rid" --self-contained true \
    --artifacts-path "$build" -o "$out" -nologo -v q -clp:ErrorsOnly \
    -p:Version="$version" "${extra[@]}"
}

# The native libraries a release must carry, by platform.
natives() { # kind rid
  case $1-$2 in
    app-linux-x64) echo libraylib.so libSkiaSharp.so libe_sqlite3.so ;;
    app-win-x64) echo raylib.dll libSkiaSharp.dll e_sqlite3.dll ;;
    app-osx-arm64) echo libraylib.dylib libSkiaSharp.dylib libe_sqlite3.dylib ;;
    server-linux-x64) echo libSkiaSharp.so libe_sqlite3.so ;;
    server-win-x64) echo libSkiaSharp.dll e_sqlite3.dll ;;
  esac
}

check_natives() { # kind rid folder
  local missing=0
  for lib in $(natives "$1" "$2"); do
    [ -f "$3/$lib" ] || { echo "$1 $2: $lib is missing from $3" >&2; missing=1; }
  done
  return $missing
}

archive() { # folder name rid
  local folder=$1 name=$2 rid=$3
  rm -f "$dist/$name.tar.gz" "$dist/$name.zip"
  if [ "${rid%%-*}" = win ]; then
    (cd "$(dirname "$folder")" && rm -rf "$name" && cp -a "$(basename "$folder")" "$name" && zip -qr -9 "$dist/$name.zip" "$name" && rm -rf "$name")
  else
    tar -C "$(dirname "$folder")" --transform "s:^$(basename "$folder"):$name:" -czf "$dist/$name.tar.gz" "$(basename "$folder")"
  fi
}

for rid in "${rids[@]}"; do
  app=$dist/app/$rid
  publish src/Pelomar.Desktop/Pelomar.Desktop.csproj "$rid" "$app" $trim_app 1
  # The app embeds the school server as a library; its own launcher is not part of the app.
  rm -f "$app/Pelomar.SchoolServer" "$app/Pelomar.SchoolServer.exe" \
    "$app/Pelomar.SchoolServer.runtimeconfig.json" "$app/Pelomar.SchoolServer.deps.json"
  check_natives app "$rid" "$app"
  [ $archives -eq 1 ] && archive "$app" "pelomar-$version-$rid" "$rid"
  if has "$rid" "${server_rids[@]}"; then
    server=$dist/server/$rid
    publish src/Pelomar.SchoolServer/Pelomar.SchoolServer.csproj "$rid" "$server" $trim_server 0
    check_natives server "$rid" "$server"
    [ $archives -eq 1 ] && archive "$server" "pelomar-school-$version-$rid" "$rid"
  fi
done

if [ $debs -eq 1 ] && has linux-x64 "${rids[@]}"; then
  bash tools/packaging/make-debs.sh "$version" "$dist/app/linux-x64" "$dist/server/linux-x64" "$dist"
fi

echo "version $version"
for rid in "${rids[@]}"; do
  echo "app $rid: $(du -sm "$dist/app/$rid" | cut -f1) MiB"
  has "$rid" "${server_rids[@]}" && echo "server $rid: $(du -sm "$dist/server/$rid" | cut -f1) MiB"
done
ls -1 "$dist" | grep -E '\.(deb|tar\.gz|zip)$' | while read -r f; do echo "$f: $(du -m "$dist/$f" | cut -f1) MiB"; done
