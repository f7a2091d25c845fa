# Builds a program of the repository as ./run and ./content-tool start it: published ReadyToRun-compiled
# (ahead-of-time code, so its start does not wait for the JIT; NuGet's crossgen and runtime packages for this
# machine come with the restore), or, when that cannot be done here, the plain build, saying so.
# Each publish is a build flavour of its own (BuildFlavour, see Directory.Build.props: its restore,
# intermediate and output files in PROJECT_FOLDER/obj/FLAVOUR and bin/FLAVOUR, the program in
# bin/FLAVOUR/publish), so one never makes another build again. A publish is skipped when nothing it is built
# from changed since the last one: a stamp beside the program holds a hash of its inputs, worked out here
# from file names, sizes, times and inode numbers (a few milliseconds) without starting dotnet. When
# something changed, MSBuild's incremental build rebuilds what depends on it.

# Sourced after tools/prerequisites.sh (for $sdk_temp and sdk_tidy).
publish_root="$(cd -P "$(dirname "${BASH_SOURCE[0]}")/.." && pwd -P)"

# The folders of a project and of every project it references, each once, one a line.
_publish_projects() {
  local dir ref
  dir="$(cd -P "$(dirname "$1")" && pwd -P)" || return 1
  case "$_publish_seen" in *"|$dir|"*) return 0 ;; esac
  _publish_seen="$_publish_seen|$dir|"
  printf '%s\n' "$dir"
  while IFS= read -r ref; do
    [ -n "$ref" ] && _publish_projects "$dir/$ref"
  done < <(sed -n 's/.*<ProjectReference[^>]*Include="\([^"]*\)".*/\1/p' "$1" | tr '\\' '/')
}

# A hash of everything a publish of PROJECT with OPTIONS is built from: the options, the machine's kind, the
# installed SDKs and runtimes, the build files in the folders above each project (props, targets, the
# banned-API list, .editorconfig, global.json, nuget.config), every file of the projects themselves (not
# their bin/ and obj/), the files outside them that their items name (content/ folders, shared sources), and
# this script. A new, changed, renamed or removed file changes it. Fails (status 1) when a file could not
# be listed, so that a publish is never skipped on a listing that missed something. (A subshell, for its
# pipefail.)
publish_inputs() (
  set -o pipefail
  local project="$1" dirs=() prunes=() named=() above=() d a item part parts list dotnet_root
  shift
  _publish_seen=
  mapfile -t dirs < <(_publish_projects "$project")
  for d in "${dirs[@]}"; do
    prunes+=(-path "$d/bin" -o -path "$d/obj" -o)
    a="$d"
    while :; do
      above+=("$a")
      { [ "$a" = "$publish_root" ] || [ "$a" = / ]; } && break
      a="$(dirname "$a")"
    done
    # Items that reach outside the project, each path cut before any wildcard or property.
    while IFS= read -r item; do
      IFS=';' read -ra parts <<<"$item"
      for part in "${parts[@]}"; do
        part="${part%%\**}"
        part="${part%%\$(*}"
        if [ -n "$part" ] && [ -e "$d/$part" ]; then named+=("$d/$part"); fi
      done
    done < <(sed -n 's/.*Include="\(\.\.[^"]*\)".*/\1/p' "$d"/*.csproj 2>/dev/null | grep -v '\.csproj$' | tr '\\' '/')
  done
  # Those inside a project of the list (another project's output, say) are not sources of their own.
  if [ "${#named[@]}" -gt 0 ]; then
    list="$(realpath -m -- "${named[@]}")" || return 1
    named=()
    while IFS= read -r item; do
      for d in "${dirs[@]}"; do case "$item/" in "$d"/*) continue 2 ;; esac; done
      named+=("$item")
    done <<<"$list"
  fi
  dotnet_root="$(dirname "$(readlink -f "$(command -v dotnet)")")" || return 1
  {
    printf 'option %s\n' "$@"
    uname -sm
    ls "$dotnet_root/sdk" "$dotnet_root/shared/Microsoft.NETCore.App" 2>/dev/null || true
    find "${above[@]}" -maxdepth 1 -type f \( -name '*.props' -o -name '*.targets' -o -name '*.txt' \
      -o -name .editorconfig -o -name global.json -o -iname nuget.config \) -printf '%p %s %T@ %C@ %i\n' || exit 1
    find "${dirs[@]}" "${named[@]}" "$publish_root/tools/publish.sh" \( "${prunes[@]}" -false \) -prune -o -type f \
      -printf '%p %s %T@ %C@ %i\n' || exit 1
  } | LC_ALL=C sort -u | sha256sum | cut -d' ' -f1
)

# True when OUT holds FILE from a publish of PROJECT with OPTIONS and the same inputs; otherwise removes
# OUT's stamp (a publish that fails half-way leaves none) and keeps the new one in $_publish_stamp.
publish_fresh() {
  local project="$1" out="$2" file="$3" old=
  shift 3
  _publish_stamp="$(publish_inputs "$project" "$@")" || _publish_stamp=
  if [ -n "$_publish_stamp" ] && [ -f "$out/.inputs" ]; then read -r old <"$out/.inputs" || true; fi
  if [ -e "$out/$file" ] && [ "$old" = "$_publish_stamp" ]; then return 0; fi
  rm -f "$out/.inputs"
  return 1
}

# Publishes PROJECT into OUT with OPTIONS unless it is fresh, running PREPARE (a command) first; the stamp
# is written only after a publish that succeeded. On failure returns 1, dotnet's output in the file
# $publish_log.
_publish() {
  local prepare="$1" project="$2" out="$3" file="$4"
  shift 4
  if publish_fresh "$project" "$out" "$file" "$@"; then return 0; fi
  "$prepare"
  publish_log="$(mktemp -t velmarch-build.XXXXXX)"
  TMPDIR="$sdk_temp" dotnet publish "$project" "$@" -o "$out" -nologo -v quiet >"$publish_log" 2>&1 || { sdk_tidy; return 1; }
  sdk_tidy
  rm -f "$publish_log"
  publish_log=
  if [ -n "$_publish_stamp" ]; then printf '%s\n' "$_publish_stamp" >"$out/.inputs"; fi
}

# Usage (sourced): publish_or_build NAME PROJECT.csproj FLAVOUR ASSEMBLY.dll; sets $program to the DLL to run.
publish_or_build() {
  local name="$1" project="$2" flavour="$3" assembly="$4" out
  out="$(dirname "$project")/bin/$flavour/publish"
  publish_log=
  if _publish : "$project" "$out" "$assembly" -c Release --use-current-runtime --self-contained false \
      -p:PublishReadyToRun=true -p:BuildFlavour="$flavour"; then
    program="$out/$assembly"
  elif TMPDIR="$sdk_temp" dotnet build "$project" -c Release -nologo -v quiet >"$publish_log" 2>&1; then
    echo "$name: the ReadyToRun publish failed (NuGet's crossgen package may be out of reach); running the plain build." >&2
    program="$(dirname "$project")/bin/Release/net10.0/$assembly"
  else
    tail -40 "$publish_log" >&2
    rm -f "$publish_log"
    echo "$name: it did not build (see above)." >&2
    exit 1
  fi
  rm -f "$publish_log"
}

# The final link of a native executable needs a C compiler: clang is installed with apt-get when neither
# clang nor gcc is there and this runs as root.
_publish_need_compiler() {
  if ! command -v clang >/dev/null && ! command -v gcc >/dev/null && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    apt-get install -y -q clang >/dev/null 2>&1 || { apt-get update -q >/dev/null 2>&1 && apt-get install -y -q clang >/dev/null 2>&1; } || true
  fi
}

# Builds a command-line program as one native executable (Native AOT: no runtime to start and no JIT, which is
# most of a short run's time), in the build flavour "native". The published copy reports its trim and AOT
# warnings rather than failing on them: they come from the engine's reflection-based JSON, which the tool's
# commands do not use. Where it cannot be done, publish_or_build's ReadyToRun publish (flavour "native-r2r",
# or the plain build) instead, saying so.
# Usage (sourced): publish_native_or_build NAME PROJECT.csproj EXECUTABLE ASSEMBLY.dll;
# sets $command (an array) to the command that starts it.
publish_native_or_build() {
  local name="$1" project="$2" executable="$3" assembly="$4" out
  out="$(dirname "$project")/bin/native/publish"
  publish_log=
  if _publish _publish_need_compiler "$project" "$out" "$executable" -c Release --use-current-runtime \
      -p:PublishAot=true -p:TreatWarningsAsErrors=false -p:BuildFlavour=native; then
    command=("$out/$executable")
    return
  fi
  rm -f "$publish_log"
  echo "$name: the Native AOT publish failed (it needs clang or gcc, and NuGet's ILCompiler package); publishing ReadyToRun instead." >&2
  publish_or_build "$name" "$project" native-r2r "$assembly"
  command=(dotnet "$program")
}
