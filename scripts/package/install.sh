#!/bin/sh
# Installs Fist Street for this user, from the folder this script is in, into ~/.local:
#   ~/.local/lib/fiststreet/             the program, its libraries and its content
#   ~/.local/bin/fiststreet              a launcher (so "fiststreet" runs it when ~/.local/bin is on the PATH)
#   ~/.local/share/applications/fiststreet.desktop        the menu entry
#   ~/.local/share/icons/hicolor/256x256/apps/fiststreet.png  its icon
# usage: ./install.sh              install (or update: what was installed before is replaced)
#        ./install.sh --uninstall  remove all of the above (settings, best times, logs and
#                                  recordings stay in ~/.config/fiststreet and ~/.local/state/fiststreet)
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
lib="$HOME/.local/lib/fiststreet"
bin="$HOME/.local/bin/fiststreet"
entry="$data/applications/fiststreet.desktop"
icon="$data/icons/hicolor/256x256/apps/fiststreet.png"
marker="# fiststreet launcher"

refresh() {   # the desktop's caches of menu entries and icons, where the tools are there
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
}

case "${1:-}" in
  --uninstall)
    [ $# -eq 1 ] || { echo "install.sh: --uninstall takes nothing more" >&2; exit 2; }
    rm -rf "$lib"
    # The launcher only when it is ours, not some other program of that name.
    if [ -f "$bin" ] && grep -q "^$marker" "$bin" 2>/dev/null; then rm -f "$bin"; fi
    rm -f "$entry" "$icon"
    refresh
    echo "Fist Street removed (your settings and records stay in ~/.config/fiststreet, logs and recordings in ~/.local/state/fiststreet)"
    exit 0 ;;
  "") ;;
  *) echo "install.sh: unknown argument '$1' (use no argument to install, --uninstall to remove)" >&2; exit 2 ;;
esac

[ -x "$here/fiststreet" ] && [ -d "$here/content" ] || { echo "install.sh: run it from the unpacked fiststreet folder (no program beside it in $here)" >&2; exit 1; }
if [ "$here" != "$lib" ]; then
  # Copied to a new folder first, then put in place, so a failed copy leaves the old install.
  mkdir -p "$(dirname "$lib")"
  rm -rf "$lib.new"
  cp -R "$here" "$lib.new"
  rm -rf "$lib"
  mv "$lib.new" "$lib"
fi
mkdir -p "$(dirname "$bin")" "$(dirname "$entry")" "$(dirname "$icon")"
if [ -e "$bin" ] && ! grep -q "^$marker" "$bin" 2>/dev/null; then
  echo "install.sh: $bin is not ours; left as it is (the menu entry still starts the game)" >&2
else
  printf '#!/bin/sh\n%s\nexec "%s/fiststreet" "$@"\n' "$marker" "$lib" > "$bin"
  chmod +x "$bin"
fi
sed "s|^Exec=.*|Exec=\"$lib/fiststreet\"|" "$lib/fiststreet.desktop" > "$entry"
cp "$lib/fiststreet.png" "$icon"
refresh
echo "Fist Street installed in $lib; start it from the menu or with $bin"
