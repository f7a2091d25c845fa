# Builds a program of the repository as ./run and ./content-tool start it: published ReadyToRun-compiled
# (ahead-of-time code, so its start does not wait for the JIT; NuGet's crossgen and runtime packages for this
# machine come with the restore), or, when that cannot be done here, the plain build, saying so.
# Each publish is a build flavour of its own (BuildFlavour, see Directory.Build.props: its restore,
# intermediate and output files in PROJECT_FOLDER/obj/FLAVOUR and bin/FLAVOUR, the program in
# bin/FLAVOUR/publish), so one never makes another build again. A publish is skipped when nothing it is built
# from changed since the last one: a stamp beside the program holds a hash of its inputs, worked out here
# from file names, sizes, times and inode numbers (a few milliseconds) without starting dotnet. When
# something changed, MSBuild's incremental build rebuilds what depends on it; it goes by file times, so what
# changed but kept an older time is touched first (_publish_catch_up). Publishes of one flavour take turns.

# Sourced after tools/prerequisites.sh (for $sdk_temp and sdk_tidy).
publish_root="$(cd -P "$(dirname "${BASH_SOURCE[0]}")/.." && pwd -P)"

# The environment variables that MSBuild reads as properties and that can change a build: those of the
# SDK, MSBuild and NuGet (DOTNET_*, MSBUILD*, NUGET_*, in any case), and every name in mixed case, as
# properties are written (Platform, RuntimeIdentifier, ...). Names in capitals or in lower case alone (PATH,
# HOME, TMPDIR, the terminal's and the desktop's) are the system's, and so are those that begin with _ (the
# shell's, macOS's __CF...): they do not count.
_publish_environment() {
  local v
  for v in $(compgen -e); do
    case "$v" in
      _*) continue ;;
      [Dd][Oo][Tt][Nn][Ee][Tt]_*|[Mm][Ss][Bb][Uu][Ii][Ll][Dd]*|[Nn][Uu][Gg][Ee][Tt]_*) ;;
      *[[:lower:]]*[[:upper:]]*|*[[:upper:]]*[[:lower:]]*) ;;
      *) continue ;;
    esac
    printf 'e %s=%s\n' "$v" "${!v}"
  done
}

# The listing of everything a publish of PROJECT with OPTIONS is built from, one line each, sorted: the
# options (o), the machine's kind (u), the installed SDKs and runtimes (s), the environment's build
# properties (e), the folders of the projects (p: the project and those it references), and every file (f:
# size, times, inode, path) of those projects (all but their bin/ and obj/), of the build files in the
# folders above each (props, targets, the banned-API list, .editorconfig, global.json, nuget.config), of what
# their items and imports name outside them (content/ folders, shared sources), and of this script. Symbolic
# links are followed, as MSBuild's globs follow them (find reports a loop and goes on). What could not be
# followed or listed is an x line, and no stamp is made from such a listing (publish-inputs.awk says what
# can be followed). A subshell, for its pipefail.
publish_inputs() (
  set -o pipefail
  _publish_list "$@" | LC_ALL=C sort -u
)
_publish_list() {
  local project="$1" dirs=() prunes=() named=() above=() kind path d
  shift
  project="$(cd -P "$(dirname "$project")" && pwd -P)/${project##*/}"
  while IFS=' ' read -r kind path; do
    case "$kind" in
      P) dirs+=("$path"); prunes+=(-path "$path/bin" -o -path "$path/obj" -o); printf 'p %s\n' "$path" ;;
      A) above+=("$path") ;;
      N) if [ -e "$path" ]; then named+=("$path"); fi ;;
      X) printf 'x %s\n' "$path" ;;
    esac
  done < <(awk -v root="$publish_root" -v top="$project" -f "$publish_root/tools/publish-inputs.awk" || echo "X the project files of $project could not be read")
  [ -n "${dotnet_root:-}" ] || dotnet_root="$(dirname "$(readlink -f "$(command -v dotnet)")")"
  printf 'o %s\n' "$@"
  printf 'u %s %s\n' "$OSTYPE" "$HOSTTYPE"
  for d in "$dotnet_root"/sdk/* "$dotnet_root"/shared/Microsoft.NETCore.App/*; do printf 's %s\n' "${d##*/}"; done
  _publish_environment
  # find's complaints (a loop, a folder it cannot read) become x lines.
  { {
    find -L "${above[@]}" -maxdepth 1 -type f \( -name '*.props' -o -name '*.targets' -o -name '*.txt' \
      -o -name .editorconfig -o -name global.json -o -iname nuget.config \) -printf 'f %s %T@ %C@ %i %p\n' &&
    find -L "${dirs[@]}" "${named[@]}" "$publish_root/tools/publish.sh" "$publish_root/tools/publish-inputs.awk" \
      \( "${prunes[@]}" -false \) -prune -o \( -type f -o -type l \) -printf 'f %s %T@ %C@ %i %p\n'
  } 2>&1 >&3 3>&- | sed 's/^/x /' >&3 3>&-; } 3>&1 || echo 'x the files could not be listed'
}

# The stamp of a listing: its hash, or nothing when it holds something that could not be followed.
_publish_hash() {
  local hash
  case "$1" in x\ *|*$'\n'x\ *) return 0 ;; esac
  hash="$(sha256sum <<<"$1")"
  printf '%s' "${hash%% *}"
}

# True when OUT holds FILE from a publish of PROJECT with OPTIONS and the same inputs; keeps the listing in
# $_publish_listing and its stamp in $_publish_stamp. It writes nothing: the stamp is replaced under the lock.
publish_fresh() {
  local project="$1" out="$2" file="$3" old=
  shift 3
  _publish_listing="$(publish_inputs "$project" "$@")" || _publish_listing=
  _publish_stamp="$(_publish_hash "$_publish_listing")"
  if [ -n "$_publish_stamp" ] && [ -f "$out/.inputs" ]; then read -r old <"$out/.inputs" || true; fi
  [ -n "$_publish_stamp" ] && [ -e "$out/$file" ] && [ "$old" = "$_publish_stamp" ]
}

# Writes TEXT into FILE whole or not at all (a new file renamed over the old).
_publish_write() {
  printf '%s\n' "$2" >"$1.new.$$" && mv -f "$1.new.$$" "$1" || { rm -f "$1.new.$$"; return 1; }
}

# Makes MSBuild's incremental build see every change since the last publish, which kept its listing in
# LISTING (in the flavour's obj/, beside the intermediate files the listing describes). MSBuild compares
# times: a file that changed but kept a time from before that publish (tar x, cp -p, rsync -a, a restored
# backup) is touched, and so is a changed symbolic link itself, whose own time is the one MSBuild's copies
# go by. Without that listing, or when the options, SDKs or environment changed, the flavour's obj/ and bin/
# of every project are removed, so that all is built again.
_publish_catch_up() {
  local listing="$1" flavour="$2" since kind size mtime ctime inode path d
  if [ -f "$listing" ] && [ "$(grep -v '^[fpx] ' "$listing")" = "$(grep -v '^[fpx] ' <<<"$_publish_listing")" ]; then
    since="$(find "$listing" -printf '%T@')"
    while read -r kind size mtime ctime inode path; do
      [ "$kind" = f ] || continue
      # Times are seconds and a fraction of ten digits.
      if (( ${mtime%.*} < ${since%.*} )) || { (( ${mtime%.*} == ${since%.*} )) && [[ ! "${mtime#*.}" > "${since#*.}" ]]; }; then
        touch -c -m -- "$path" 2>/dev/null || true
      fi
      if [ -L "$path" ]; then touch -c -m -h -- "$path" 2>/dev/null || true; fi
    done < <(LC_ALL=C comm -13 "$listing" - <<<"$_publish_listing")
  else
    while read -r kind path; do
      [ "$kind" = p ] || continue
      rm -rf "$path/bin/$flavour"
      if [ -d "$path/obj/$flavour" ]; then find "$path/obj/$flavour" -mindepth 1 -maxdepth 1 ! -name publish.lock -exec rm -rf {} +; fi
    done <<<"$_publish_listing"
  fi
}

# Takes the lock of the flavour, a file in its OBJ folder, on descriptor 9, waiting while another publish
# of it runs (two ./run, or ./content-tool beside a benchmark), saying so; gives up after ten minutes. flock
# comes with util-linux; elsewhere perl takes the same lock. (dotnet runs without descriptor 9: the build
# servers it starts outlive it and would hold the lock.)
_publish_lock() {
  local name="$1" obj="$2" what="$3"
  mkdir -p "$obj" && exec 9>>"$obj/publish.lock" || return 1
  if command -v flock >/dev/null; then
    flock -n 9 && return 0
    echo "$name: another publish of $what is under way; waiting for it." >&2
    flock -w 600 9 && return 0
    echo "$name: another publish of $what has held $obj/publish.lock for ten minutes; giving up." >&2
  elif command -v perl >/dev/null; then
    perl -MFcntl=:flock -e 'open(my $f, ">>&=", 9) or die; flock($f, LOCK_EX) or die' && return 0
    echo "$name: $obj/publish.lock could not be locked." >&2
  else
    return 0
  fi
  exec 9>&-
  return 1
}

# Publishes PROJECT into OUT with OPTIONS unless it is fresh, running PREPARE (a command) first, and saying
# in one line what it builds (HOW: the kind of publish). Two publishes of one flavour take turns; the one
# that waited finds the program fresh, or publishes it again. The stamp is removed before the output is
# written and written again only after a publish that succeeded. On failure returns 1, dotnet's output in
# the file $publish_log.
_publish() {
  local name="$1" prepare="$2" how="$3" project="$4" out="$5" file="$6" flavour obj what why status=0
  shift 6
  if publish_fresh "$project" "$out" "$file" "$@"; then return 0; fi
  flavour="${out%/publish}"; flavour="${flavour##*/}"
  obj="$(dirname "$project")/obj/$flavour"
  what="${project#"$publish_root"/}"
  _publish_lock "$name" "$obj" "$what" || exit 1
  if publish_fresh "$project" "$out" "$file" "$@"; then exec 9>&-; return 0; fi
  rm -f "$out/.inputs"
  case "$_publish_listing" in
    x\ *|*$'\n'x\ *) why="$(grep -m1 '^x ' <<<"$_publish_listing" | cut -c3-)"; echo "$name: ${why%.}, so $what is published at every start." >&2 ;;
  esac
  _publish_catch_up "$obj/publish.listing" "$flavour"
  # What was touched has new times: the listing kept for the next publish is the one taken after that.
  _publish_listing="$(publish_inputs "$project" "$@")" || _publish_listing=
  _publish_stamp="$(_publish_hash "$_publish_listing")"
  echo "$name: publishing $what ($how) into ${out#"$publish_root"/}/; a first build takes a while." >&2
  "$prepare"
  publish_log="$(mktemp -t velmarch-build.XXXXXX)"
  TMPDIR="$sdk_temp" dotnet publish "$project" "$@" -o "$out" -nologo -v quiet >"$publish_log" 2>&1 9>&- || status=1
  sdk_tidy
  if [ "$status" = 0 ]; then
    rm -f "$publish_log"
    publish_log=
    # The listing's time is when the publish ended: every output of it is older. Without the listing, the
    # next publish builds all again, and the stamp is not written.
    mkdir -p "$obj"
    if _publish_write "$obj/publish.listing" "$_publish_listing"; then
      if [ -n "$_publish_stamp" ]; then _publish_write "$out/.inputs" "$_publish_stamp" || true; fi
    else
      rm -f "$obj/publish.listing"
    fi
  elif [ -f "$obj/publish.listing" ]; then
    # What the failed publish wrote is newer than the listing's time: the listing takes this time, so that a
    # file given a time from before now is touched at the next publish.
    touch "$obj/publish.listing" 2>/dev/null || rm -f "$obj/publish.listing"
  fi
  exec 9>&-
  return "$status"
}

# Usage (sourced): publish_or_build NAME PROJECT.csproj FLAVOUR ASSEMBLY.dll; sets $program to the DLL to run.
publish_or_build() {
  local name="$1" project="$2" flavour="$3" assembly="$4" out
  out="$(dirname "$project")/bin/$flavour/publish"
  publish_log=
  if _publish "$name" : ReadyToRun "$project" "$out" "$assembly" -c Release --use-current-runtime --self-contained false \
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
  if _publish "$name" _publish_need_compiler "Native AOT" "$project" "$out" "$executable" -c Release --use-current-runtime \
      -p:PublishAot=true -p:TreatWarningsAsErrors=false -p:BuildFlavour=native; then
    command=("$out/$executable")
    return
  fi
  rm -f "$publish_log"
  echo "$name: the Native AOT publish failed (it needs clang or gcc, and NuGet's ILCompiler package); publishing ReadyToRun instead." >&2
  publish_or_build "$name" "$project" native-r2r "$assembly"
  command=(dotnet "$program")
}
