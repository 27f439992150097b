# Sourced by the benches that measure CPU: samples a process's threads from /proc and prints shares that add up.
#
#   cpu_snapshot PID FILE        one line per live thread: "tid ns-on-cpu voluntary-switches name" (the name,
#                                which may hold spaces, ".NET TP Worker", comes last so it shifts no field)
#   cpu_report PID BEFORE AFTER SECONDS LABEL
#                                the process's share of one core over the window (its own counters, so threads
#                                that ended inside the window count too), then the shares of its main thread,
#                                Mesa's llvmpipe threads and the others, which add up to the live threads' total,
#                                and the wake-ups a second (voluntary context switches) of the main thread and of all
#
# CPU time comes from /proc/PID/task/TID/schedstat (nanoseconds) rather than the 10 ms ticks of stat.

cpu_snapshot() {
  local pid=$1 file=$2 task
  : >"$file"
  for task in /proc/"$pid"/task/*; do
    {
      read -r ns _ <"$task/schedstat" &&
        printf '%s %s %s %s\n' "${task##*/}" "$ns" "$(awk '/^voluntary_ctxt_switches/ { print $2 }' "$task/status")" "$(cat "$task/comm")"
    } >>"$file" 2>/dev/null || true
  done
  # the process as a whole: utime + stime (fields 14, 15, counted after the ")" that ends the name)
  awk '{ sub(/^.*\) /, ""); print "process", $12 + $13 }' "/proc/$pid/stat" >>"$file"
}

cpu_report() {
  local pid=$1 before=$2 after=$3 seconds=$4 label=$5
  awk -v pid="$pid" -v w="$seconds" -v t="$(getconf CLK_TCK)" -v l="$label" '
    NR == FNR { if ($1 == "process") p0 = $2; else { ns[$1] = $2; sw[$1] = $3 }; next }
    $1 == "process" { p1 = $2; next }
    {
      name = $4; for (i = 5; i <= NF; i++) name = name " " $i
      d = $2 - ns[$1]; s = $3 - sw[$1]
      if (!($1 in ns)) { d = $2; s = $3 } # born inside the window
      total += d; switches += s
      if ($1 == pid) { main += d; mainsw += s } else if (name ~ /^llvmpipe/) gl += d; else other += d
    }
    END {
      printf "%-34s %5.2f%% of one core (process counters; live threads %5.2f%%)\n", l, 100 * (p1 - p0) / t / w, 100 * total / 1e9 / w
      printf "%-34s   main thread %5.2f%% + Mesa llvmpipe %5.2f%% + other threads %5.2f%% = %5.2f%%\n", "", 100 * main / 1e9 / w, 100 * gl / 1e9 / w, 100 * other / 1e9 / w, 100 * total / 1e9 / w
      printf "%-34s   wake-ups: main thread %.0f/s, all threads %.0f/s\n", "", mainsw / w, switches / w
    }' "$before" "$after"
}
