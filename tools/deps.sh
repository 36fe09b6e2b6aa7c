#!/usr/bin/env bash
# Installs the Debian packages the app and its tests need. Sourced by ./run and ./test.
# Usage: ensure_packages [--with-xvfb]

# Fonts (Noto for every script, CJK and colour emoji), GL for the raylib window, libVLC for video, Chromium for web pages,
# ffmpeg for the sample media, xclip for the primary selection (middle-click paste), libvlc-bin for vlc-cache-gen.
BASE_PACKAGES=(
  fontconfig fonts-noto-core fonts-noto-cjk fonts-noto-color-emoji fonts-dejavu-core fonts-material-design-icons-iconfont
  libgl1 libglx-mesa0 libegl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  libvlc5 libvlc-dev vlc-plugin-base libvlc-bin
  chromium
  ffmpeg
  xdg-utils zenity xclip
)

missing_packages() {
  local p
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || printf '%s\n' "$p"
  done
}

# As root the browser of the app's web pages runs as this system user (its sandbox cannot run as root, and
# nobody else runs as it); the app looks it up by name.
BROWSER_USER=brelmont-web

ensure_browser_user() {
  [ "$(id -u)" -eq 0 ] || return 0
  id -u "$BROWSER_USER" >/dev/null 2>&1 && return 0
  if ! command -v useradd >/dev/null 2>&1; then
    echo "note: create the system user $BROWSER_USER for the app's browser (useradd is missing)" >&2
    return 0
  fi
  useradd --system --user-group --no-create-home --home-dir /nonexistent --shell /usr/sbin/nologin "$BROWSER_USER" \
    || echo "note: could not create the system user $BROWSER_USER; the app's web pages will say so" >&2
}

ensure_packages() {
  ensure_browser_user
  local wanted=("${BASE_PACKAGES[@]}")
  if [ "${1:-}" = "--with-xvfb" ] || [ -z "${DISPLAY:-}" ]; then wanted+=(xvfb xauth); fi
  if ! command -v dpkg-query >/dev/null 2>&1; then
    echo "note: not a Debian system; make sure these are installed: ${wanted[*]}" >&2
    return 0
  fi
  local missing
  mapfile -t missing < <(missing_packages "${wanted[@]}")
  if [ "${#missing[@]}" -eq 0 ]; then ensure_vlc_cache; return 0; fi
  echo "Installing: ${missing[*]}"
  local apt=(apt-get -y -q -o Dpkg::Use-Pty=0 install --no-install-recommends "${missing[@]}")
  if [ "$(id -u)" -eq 0 ]; then
    DEBIAN_FRONTEND=noninteractive apt-get -q update >/dev/null || true
    DEBIAN_FRONTEND=noninteractive "${apt[@]}" >/dev/null
  elif command -v sudo >/dev/null 2>&1; then
    sudo DEBIAN_FRONTEND=noninteractive apt-get -q update >/dev/null || true
    sudo DEBIAN_FRONTEND=noninteractive "${apt[@]}" >/dev/null
  else
    echo "Missing Debian packages. Run as root:" >&2
    echo "  apt-get update && apt-get install -y --no-install-recommends ${missing[*]}" >&2
    return 1
  fi
  ensure_vlc_cache
}

# The plugin cache spares libVLC a scan of every plugin at each start (the first picture of a fresh
# process waits for it). Debian builds it when a plugin package is installed after libvlc-bin; a machine
# that got its plugins first has none, so it is built here when missing.
vlc_plugin_dir() {
  local dir
  dir=$(pkg-config --variable=pluginsdir libvlc 2>/dev/null)
  [ -n "$dir" ] && [ -d "$dir" ] && { printf '%s\n' "$dir"; return 0; }
  for dir in /usr/lib/*/vlc/plugins /usr/lib/vlc/plugins; do
    [ -d "$dir" ] && { printf '%s\n' "$dir"; return 0; }
  done
  return 1
}

ensure_vlc_cache() {
  local dir gen
  dir=$(vlc_plugin_dir) || return 0
  [ -s "$dir/plugins.dat" ] && return 0
  gen=$(command -v vlc-cache-gen || ls "$(dirname "$dir")/vlc-cache-gen" 2>/dev/null)
  if [ -z "$gen" ]; then
    echo "note: no vlc-cache-gen (package libvlc-bin); libVLC scans its plugins at every start" >&2
    return 0
  fi
  if [ "$(id -u)" -eq 0 ]; then
    "$gen" "$dir" >/dev/null 2>&1
  elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
    sudo -n "$gen" "$dir" >/dev/null 2>&1
  else
    echo "note: the libVLC plugin cache is missing; as root run: $gen $dir" >&2
    return 0
  fi
  [ -s "$dir/plugins.dat" ] || echo "note: vlc-cache-gen made no plugin cache in $dir" >&2
}

# Starts Xvfb on a free display when there is none; sets DISPLAY and XVFB_PID.
# A lock left by an Xvfb that no longer runs is cleared and its display reused.
ensure_display() {
  [ -n "${DISPLAY:-}" ] && return 0
  local n lock pid
  for n in $(seq 90 400); do
    lock="/tmp/.X$n-lock"
    if [ -e "$lock" ]; then
      pid=$(tr -dc '0-9' <"$lock" 2>/dev/null)
      if [ -n "$pid" ] && kill -0 "$pid" 2>/dev/null; then continue; fi
      rm -f "$lock" "/tmp/.X11-unix/X$n" 2>/dev/null || continue
    fi
    [ -e "/tmp/.X11-unix/X$n" ] && continue
    # -noreset: a server that resets when its last client leaves refuses whoever connects meanwhile.
    Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp -noreset >/dev/null 2>&1 &
    XVFB_PID=$!
    local i
    for i in $(seq 1 50); do
      # The display is ours only when our own server holds its lock: another run may have taken it meanwhile.
      kill -0 "$XVFB_PID" 2>/dev/null || break
      if [ -e "/tmp/.X11-unix/X$n" ] && [ "$(tr -dc '0-9' <"$lock" 2>/dev/null)" = "$XVFB_PID" ]; then
        export DISPLAY=":$n"
        return 0
      fi
      sleep 0.1
    done
    kill "$XVFB_PID" 2>/dev/null
  done
  echo "could not start Xvfb" >&2
  return 1
}
