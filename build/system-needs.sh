# Sourced by play.sh and test.sh: what the game and its tests need from the system, each with the Debian package
# that brings it. Declare with need_program / need_library / need_font / need_file, then call install_needs NAME:
# whatever is missing is installed with apt-get where it may be; what still is missing is left in still_missing
# ("what (package P)") and said on one line.

needs=()      # "kind|what|package"
still_missing=()

need_program() { needs+=("program|$1|$2"); }  # a program on PATH
need_library() { needs+=("library|$1|$2"); }  # a shared library the dynamic loader finds (soname)
need_font() { needs+=("font|$1|$2"); }        # a font fontconfig lists (part of its file name)
need_file() { needs+=("file|$1|$2"); }        # a file at a path, a glob allowed

ldconfig_bin() { command -v ldconfig || { [ -x /sbin/ldconfig ] && echo /sbin/ldconfig; }; }

has_need() { # kind, what
  case "$1" in
    program) command -v "$2" >/dev/null 2>&1 ;;
    library) local ld; ld=$(ldconfig_bin) && "$ld" -p 2>/dev/null | grep -F "$2 (" >/dev/null ;;
    font) command -v fc-list >/dev/null 2>&1 && fc-list 2>/dev/null | grep -F "$2" >/dev/null ;;
    file) compgen -G "$2" >/dev/null ;;
  esac
}

missing_needs() { # prints "what|package" for every need not met
  local n kind what package
  for n in "${needs[@]}"; do
    IFS='|' read -r kind what package <<<"$n"
    has_need "$kind" "$what" || echo "$what|$package"
  done
}

# sudo may ask for a password only where someone is there to type it (play.sh at a terminal), never in a test run.
sudo_may_ask=0
as_root() {
  if [ "$(id -u)" = 0 ]; then "$@"
  elif ! command -v sudo >/dev/null 2>&1; then return 1
  elif [ "$sudo_may_ask" = 1 ] || sudo -n true 2>/dev/null; then sudo "$@"
  else return 1; fi
}

apt_install() { # packages...; the log goes to $apt_log
  command -v apt-get >/dev/null 2>&1 || { echo "apt-get not found" >"$apt_log"; return 1; }
  as_root true || { echo "not root, and no sudo that may be used" >"$apt_log"; return 1; }
  # A fresh machine has no package lists yet: the first try fails there and the lists are fetched.
  as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$@" >"$apt_log" 2>&1 && return 0
  as_root apt-get update -qq >>"$apt_log" 2>&1 &&
    as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$@" >>"$apt_log" 2>&1
}

install_needs() { # who (the script's name, for its messages)
  local who="$1" line what package
  local -a packages=()
  while IFS='|' read -r what package; do
    if [ -n "$what" ] && [[ " ${packages[*]} " != *" $package "* ]]; then packages+=("$package"); fi
  done < <(missing_needs)
  still_missing=()
  if [ ${#packages[@]} -eq 0 ]; then return 0; fi
  echo "$who: installing ${packages[*]}"
  apt_log="$(mktemp)"
  apt_install "${packages[@]}" || { echo "$who: apt-get failed:"; tail -n 5 "$apt_log" | sed 's/^/  /'; }
  rm -f "$apt_log"
  hash -r
  while IFS='|' read -r what package; do
    if [ -n "$what" ]; then still_missing+=("$what (package $package)"); fi
  done < <(missing_needs)
  if [ ${#still_missing[@]} -gt 0 ]; then
    line=$(printf '%s, ' "${still_missing[@]}")
    echo "$who: could not install: ${line%, }"
  fi
  return 0
}
