# What a publish of one project is built from, read from its project files as MSBuild would find them
# (tools/publish.sh lists and hashes the files). Variables: top, the project file (a physical path); root, the
# repository's folder. Prints one line each:
#   P DIR   a folder of the project or of a project it references (every file in it but bin/ and obj/ counts)
#   A DIR   a folder from a project up to the root, whose build files (props, targets, ...) count
#   N PATH  a file or folder outside those projects that an item or an import names
#   X WHY   something that could not be followed, so that no listing can vouch for the program
# Line breaks and comments in the XML do not matter; an item's path is followed up to its first wildcard or
# property (taken to stay below the folder before it); a path that begins with an unknown property, climbs
# out after a wildcard or property, or a reference or import that cannot be found is an X.

function norm(p,    n, a, i, k, parts, out) {
  n = split(p, a, "/")
  k = 0
  for (i = 1; i <= n; i++) {
    if (a[i] == "" || a[i] == ".") continue
    if (a[i] == "..") { if (k > 0) k--; continue }
    parts[++k] = a[i]
  }
  out = ""
  for (i = 1; i <= k; i++) out = out "/" parts[i]
  return out == "" ? "/" : out
}

function dir_of(p) {
  sub(/\/[^\/]*$/, "", p)
  return p == "" ? "/" : p
}

function trim(s) {
  gsub(/^[ \t\r]+|[ \t\r]+$/, "", s)
  return s
}

# The file's text on one line, without comments; "" when it cannot be read.
function slurp(f,    line, s, r, i, j) {
  s = ""
  while ((r = (getline line < f)) > 0) s = s " " line
  close(f)
  if (r < 0) return ""
  while ((i = index(s, "<!--")) > 0) {
    j = index(substr(s, i + 4), "-->")
    if (j == 0) { s = substr(s, 1, i - 1); break }
    s = substr(s, 1, i - 1) " " substr(s, i + 4 + j + 2)
  }
  return s
}

function exists(f,    line, r) {
  r = (getline line < f)
  close(f)
  return r >= 0
}

# The properties that name the file's own folder and the project's, put in; backslashes made slashes.
function expand(v, thisdir, projdir,    out, i, j, name) {
  gsub(/\\/, "/", v)
  out = ""
  while ((i = index(v, "$(")) > 0) {
    j = index(substr(v, i), ")")
    if (j == 0) break
    name = tolower(substr(v, i + 2, j - 3))
    out = out substr(v, 1, i - 1)
    if (name == "msbuildthisfiledirectory") out = out thisdir "/"
    else if (name == "msbuildprojectdirectory") out = out projdir
    else out = out substr(v, i, j)
    v = substr(v, i + j)
  }
  return out v
}

function unresolved(why) {
  if (!(why in said)) { said[why] = 1; print "X " why }
}

# One path of an item's Include, relative to the project.
function item(part, projdir, where,    c, w, pre, rest) {
  part = trim(part)
  if (part == "" || substr(part, 1, 2) == "@(" || index(part, "%(") > 0) return
  c = index(part, "$(")
  w = match(part, /[*?]/) ? RSTART : 0
  if (w > 0 && (c == 0 || w < c)) c = w
  if (c > 0) {
    pre = substr(part, 1, c - 1)
    rest = substr(part, c)
    if (rest ~ /(^|\/)\.\.(\/|$)/) { unresolved(where ": '" part "' climbs out after a wildcard or property"); return }
    if (c != w && pre == "") { unresolved(where ": '" part "' begins with a property"); return }
    if (pre !~ /\//) return
    part = pre
    sub(/\/[^\/]*$/, "", part)
    if (part == "") part = "/"
  }
  if (substr(part, 1, 1) != "/") part = projdir "/" part
  named[norm(part)] = 1
}

function reference(part, projdir, where,    p) {
  part = trim(part)
  if (part == "") return
  if (part ~ /[$@%*?]/) { unresolved(where ": the project reference '" part "' has a property or wildcard"); return }
  p = substr(part, 1, 1) == "/" ? part : projdir "/" part
  p = norm(p)
  if (p !~ /proj$/ || !exists(p)) { unresolved(where ": the referenced project '" part "' is not there"); return }
  queue[++queued] = p
}

function import(v, thisdir, projdir, where,    p, name) {
  v = trim(v)
  if (match(v, /^\$\(\[MSBuild\]::GetPathOfFileAbove\([ ]*'[^']*'/)) {
    # One of the build files above, which count already.
    name = substr(v, RSTART, RLENGTH)
    sub(/^[^']*'/, "", name); sub(/'$/, "", name)
    if (name ~ /\.(props|targets)$/ && name !~ /[\/$]/) return
  }
  if (v ~ /[$@%*?]/) { unresolved(where ": the import '" v "' has a property or wildcard"); return }
  p = norm(substr(v, 1, 1) == "/" ? v : thisdir "/" v)
  named[p] = 1
  if (p ~ /\.(props|targets|proj)$/ && exists(p)) scan(p, projdir)
}

# The items, references and imports of one build file read for the project in projdir.
function scan(f, projdir,    s, thisdir, name, lname, a, key, val, inc, proj, sdk, n, parts, i, where) {
  if ((f, projdir) in scanned) return
  scanned[f, projdir] = 1
  s = slurp(f)
  thisdir = dir_of(f)
  where = f
  if (index(where, root "/") == 1) where = substr(where, length(root) + 2)
  while (match(s, /<[A-Za-z_][A-Za-z0-9_.:-]*/)) {
    name = substr(s, RSTART + 1, RLENGTH - 1)
    lname = tolower(name)
    s = substr(s, RSTART + RLENGTH)
    inc = ""; proj = ""; sdk = 0
    while (1) {
      sub(/^[ \t\r]+/, "", s)
      if (!match(s, /^[A-Za-z_][A-Za-z0-9_.:-]*[ \t\r]*=[ \t\r]*("[^"]*"|'[^']*')/)) break
      a = substr(s, 1, RLENGTH)
      s = substr(s, RLENGTH + 1)
      key = a; sub(/[ \t\r]*=.*/, "", key)
      val = a; sub(/^[^=]*=[ \t\r]*/, "", val); val = substr(val, 2, length(val) - 2)
      if (key == "Include") inc = val
      else if (key == "Project") proj = val
      else if (key == "Sdk") sdk = 1
    }
    if (lname == "import") { if (!sdk && proj != "") import(expand(proj, thisdir, projdir), thisdir, projdir, where); continue }
    if (lname == "hintpath" && match(s, /^>[^<]*/)) { item(expand(substr(s, 2, RLENGTH - 1), thisdir, projdir), projdir, where); continue }
    if (inc == "" || lname in not_files) continue
    n = split(expand(inc, thisdir, projdir), parts, ";")
    for (i = 1; i <= n; i++) {
      if (lname == "projectreference") reference(parts[i], projdir, where)
      else item(parts[i], projdir, where)
    }
  }
}

BEGIN {
  split("packagereference packageversion globalpackagereference packagedownload frameworkreference " \
        "internalsvisibleto using projectcapability supportedplatform trimmerrootassembly trimmableassembly " \
        "runtimehostconfigurationoption assemblyattribute assemblymetadata dotnetclitoolreference", t, " ")
  for (i in t) not_files[t[i]] = 1
  queued = 1; queue[1] = top
  for (q = 1; q <= queued; q++) {
    d = dir_of(queue[q])
    if (d in projects) continue
    projects[d] = 1
    print "P " d
    scan(queue[q], d)
    # The build files that MSBuild looks for upward from the project, up to the repository's folder.
    for (a = d; ; a = dir_of(a)) {
      if (!(a in above)) { above[a] = 1; print "A " a }
      scan(a "/Directory.Build.props", d)
      scan(a "/Directory.Build.targets", d)
      scan(a "/Directory.Packages.props", d)
      if (a == root || a == "/") break
    }
  }
  # Paths inside a project of the list (another project's output, say) are not sources of their own.
  for (p in named) {
    inside = 0
    for (d in projects) if (p == d || index(p, d "/") == 1) inside = 1
    if (!inside) print "N " p
  }
}
