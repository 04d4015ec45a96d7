#!/usr/bin/env bash
# Makes the builds to hand out: self-contained (they run on a machine without .NET), one per platform, each a
# folder and an archive under artifacts/package/ (another folder with MOATRUN_PACKAGE_DIR).
#
#   tools/package.sh                 every platform: linux-x64 win-x64 osx-x64 osx-arm64
#   tools/package.sh linux-x64 ...   only those
#
# linux-x64: moatrun-VERSION-linux-x64.tar.gz, with install.sh and a menu entry (see the README)
# win-x64:   moatrun-VERSION-win-x64.zip, Moatrun.exe inside
# osx-x64, osx-arm64: moatrun-VERSION-osx-*.tar.gz, a folder with the Moatrun program (not signed, no .app bundle)
set -euo pipefail
cd "$(dirname "$0")/.."
all=(linux-x64 win-x64 osx-x64 osx-arm64)
if [[ "${1:-}" == "-h" || "${1:-}" == "--help" ]]; then sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0; fi
rids=("$@")
if ((${#rids[@]} == 0)); then rids=("${all[@]}"); fi
for rid in "${rids[@]}"; do
  case " ${all[*]} " in
    *" $rid "*) ;;
    *) echo "package: unknown platform '$rid' (one of: ${all[*]})" >&2; exit 2 ;;
  esac
done

out=${MOATRUN_PACKAGE_DIR:-artifacts/package}
mkdir -p "$out"
out=$(cd "$out" && pwd)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Moatrun/Moatrun.csproj | head -n 1)
[[ -n "$version" ]] || { echo "package: no <Version> in src/Moatrun/Moatrun.csproj" >&2; exit 1; }

archive_zip() { # folder-parent name
  if command -v zip >/dev/null; then
    (cd "$1" && rm -f "$2.zip" && zip -q -r -X "$2.zip" "$2")
  elif command -v python3 >/dev/null; then
    (cd "$1" && rm -f "$2.zip" && python3 -m zipfile -c "$2.zip" "$2")
  else
    echo "package: making a .zip needs zip (Debian package zip) or python3" >&2; return 1
  fi
}

n=0
for rid in "${rids[@]}"; do
  n=$((n + 1))
  name="moatrun-$version-$rid"
  dir="$out/$name"
  echo "package: [$n/${#rids[@]}] $name: publishing (self-contained) ..."
  rm -rf -- "$dir"
  # Its own build folders, so a package never disturbs (or is disturbed by) the everyday Debug build.
  # Compiled ahead of time (ReadyToRun): the handed-out game reaches its first frame about a quarter sooner.
  # (The Windows build is a windowed program; the program's project says so for win- targets.)
  dotnet publish src/Moatrun -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true \
    --artifacts-path "$out/.build" -o "$dir" -nologo -v q -p:DebugType=None -p:DebugSymbols=false
  case "$rid" in
    linux-*)
      cp packaging/linux/moatrun.desktop packaging/linux/install.sh "$dir/"
      chmod +x "$dir/install.sh" "$dir/Moatrun"
      tar -C "$out" -czf "$out/$name.tar.gz" "$name"
      echo "package: $out/$name.tar.gz" ;;
    win-*)
      archive_zip "$out" "$name"
      echo "package: $out/$name.zip" ;;
    osx-*)
      chmod +x "$dir/Moatrun"
      tar -C "$out" -czf "$out/$name.tar.gz" "$name"
      echo "package: $out/$name.tar.gz" ;;
  esac
done
