#!/usr/bin/env bash
# Installs this build of Moatrun for the current user, no root needed: the program under
# $XDG_DATA_HOME/moatrun (by default ~/.local/share/moatrun), its entry in the desktop's menu under
# $XDG_DATA_HOME/applications and its icon under $XDG_DATA_HOME/icons/hicolor.
#
#   ./install.sh              install, or replace an earlier install
#   ./install.sh --uninstall  remove what an install put there (settings and records in ~/.config/moatrun stay)
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-}
# The XDG rule: a relative path in the variable is to be ignored.
if [[ -z "$data" || "$data" != /* ]]; then data="$HOME/.local/share"; fi
app="$data/moatrun"
entry="$data/applications/moatrun.desktop"
icons="$data/icons/hicolor"
sizes=(16 24 32 48 64 128 256 512)

refresh_menus() {
  # Optional caches; desktops that have them pick the change up sooner.
  if command -v update-desktop-database >/dev/null; then update-desktop-database -q "$data/applications" || true; fi
  if command -v gtk-update-icon-cache >/dev/null && [[ -f "$icons/index.theme" ]]; then gtk-update-icon-cache -q -t "$icons" || true; fi
}

case "${1:-}" in
  "") ;;
  --uninstall)
    rm -rf -- "$app"
    rm -f -- "$entry"
    for s in "${sizes[@]}"; do rm -f -- "$icons/${s}x${s}/apps/moatrun.png"; done
    rm -f -- "$icons/scalable/apps/moatrun.svg"
    refresh_menus
    echo "Moatrun removed from $data (settings and records are kept in ~/.config/moatrun)."
    exit 0 ;;
  -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
  *) echo "install.sh: unknown argument '$1' (try --help)" >&2; exit 2 ;;
esac

if [[ ! -x "$here/Moatrun" || ! -d "$here/content" ]]; then
  echo "install.sh: run me from the unpacked Moatrun build (no Moatrun program beside me in $here)" >&2
  exit 1
fi
# The menu entry names the program by its path; these characters would need escapes there that desktops
# read differently, so such a folder is refused rather than written half-right.
case "$app" in
  *[\"\`\$\\%]* | *$'\n'*) echo "install.sh: cannot make a menu entry for a program under '$app'; set XDG_DATA_HOME to a plainer folder" >&2; exit 1 ;;
esac

# Copy first, then swap, so a failed copy leaves an earlier install as it was.
mkdir -p "$data"
tmp=$(mktemp -d "$data/.moatrun-install.XXXXXX")
trap 'rm -rf -- "$tmp"' EXIT
cp -R "$here/." "$tmp/app"
if [[ "$(cd "$here" && pwd -P)" != "$(cd "$app" 2>/dev/null && pwd -P || true)" ]]; then
  rm -rf -- "$app"
  mv "$tmp/app" "$app"
fi

mkdir -p "$data/applications"
template=$(<"$here/moatrun.desktop")
exec_line="\"$app/Moatrun\""
template=${template//@EXEC@/"$exec_line"}
printf '%s\n' "$template" > "$tmp/moatrun.desktop"
mv "$tmp/moatrun.desktop" "$entry"
for s in "${sizes[@]}"; do
  mkdir -p "$icons/${s}x${s}/apps"
  cp "$here/content/Icon/moatrun-$s.png" "$icons/${s}x${s}/apps/moatrun.png"
done
mkdir -p "$icons/scalable/apps"
cp "$here/content/Icon/Moatrun.svg" "$icons/scalable/apps/moatrun.svg"
refresh_menus
echo "Moatrun installed in $app; its menu entry is $entry."
