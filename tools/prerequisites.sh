# What ./run, ./test and ./content-tool need on the machine, each missing piece named in one line.
# Sourced by those scripts: `need_dotnet`, `need_gl_driver` and `need_display_libraries` exit with status 1 when
# something is missing; `want_xdotool` only says what is skipped without it.

# The .NET 10 SDK.
need_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "$1: the .NET 10 SDK is missing (no 'dotnet' on PATH): install it from Microsoft's packages, https://dot.net" >&2
    exit 1
  fi
  # The SDK folder beside the dotnet found is read first, so that a start with nothing to build runs no dotnet
  # command before the program's own; dotnet is asked only where that folder is not there.
  # (Kept in $dotnet_root, where tools/publish.sh looks for the SDKs and runtimes installed.)
  local sdks
  dotnet_root="$(dirname "$(readlink -f "$(command -v dotnet)")")"
  if [ -d "$dotnet_root/sdk" ]; then sdks="$(ls "$dotnet_root/sdk")"; else sdks="$(dotnet --list-sdks 2>/dev/null | cut -d' ' -f1)"; fi
  if ! grep -q '^10\.' <<<"$sdks"; then
    echo "$1: the .NET 10 SDK is missing (dotnet lists: $(tr '\n' ' ' <<<"$sdks")): install it from https://dot.net" >&2
    exit 1
  fi
}

# The SDK's commands (build, publish, test) leave two empty folders in the temp folder at every call. The
# scripts run them with TMPDIR="$sdk_temp", a temp folder of their own kept from call to call (so that the
# build servers they start are found again), and `sdk_tidy` clears those leftovers from it: the ones a minute
# old, as a call running beside may still use its own. The programs built keep the user's temp folder.
sdk_temp="${TMPDIR:-/tmp}/velmarch-dotnet-$(id -u)"
sdk_tidy() {
  find "$sdk_temp" -mindepth 1 -maxdepth 1 -type d -empty -mmin +1 -delete 2>/dev/null || true
}
mkdir -p "$sdk_temp" 2>/dev/null && chmod 700 "$sdk_temp" 2>/dev/null || sdk_temp="${TMPDIR:-/tmp}"

# On Linux: an OpenGL library, and Mesa's software driver where there is no display (Xvfb stands in for it).
# (MonoGame brings its own SDL and OpenAL libraries.) Sets $no_display to 1 when there is no display.
need_gl_driver() {
  no_display=0
  [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && no_display=1
  [ "$(uname -s)" = Linux ] || return 0
  # ldconfig lives in /sbin, which a user's PATH often leaves out; without it there is nothing to ask.
  local ldconfig
  ldconfig="$(command -v ldconfig || { [ -x /sbin/ldconfig ] && echo /sbin/ldconfig; } || true)"
  if [ -n "$ldconfig" ] && ! "$ldconfig" -p 2>/dev/null | grep -q 'libGL\.so\.1'; then
    echo "$1: no OpenGL library (libGL.so.1); on Debian: sudo apt-get install libgl1 libgl1-mesa-dri" >&2
    exit 1
  fi
  if [ "$no_display" = 1 ] && ! compgen -G '/usr/lib*/dri/swrast_dri.so' >/dev/null && ! compgen -G '/usr/lib/*/dri/swrast_dri.so' >/dev/null; then
    echo "$1: no display and no software GL driver for Xvfb (swrast_dri.so); on Debian: sudo apt-get install libgl1-mesa-dri" >&2
    exit 1
  fi
}

# What the player's window needs: the GL driver, and Xvfb where there is no display.
need_display_libraries() {
  need_gl_driver "$1"
  if [ "$no_display" = 1 ] && [ "$(uname -s)" = Linux ] && ! command -v Xvfb >/dev/null 2>&1; then
    echo "$1: no display (DISPLAY is not set) and no Xvfb to stand in for one; on Debian: sudo apt-get install xvfb xauth" >&2
    exit 1
  fi
}

# xdotool, which the window tests that send input (clicks, the wheel, keys) send it with: without it they
# are skipped, saying why, and this says so once.
want_xdotool() {
  if ! command -v xdotool >/dev/null 2>&1; then
    echo "$1: no xdotool, so the window tests that send input are skipped; on Debian: sudo apt-get install xdotool" >&2
  fi
}
