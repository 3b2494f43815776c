# Reads `sox FILE -t dat -` lines; prints the RMS and the peak (dBFS) of each window given as
# wins="name:from:to,..." (seconds of the recording), one line each: name rms peak.
BEGIN { n = split(wins, w, ","); for (i = 1; i <= n; i++) { split(w[i], f, ":"); name[i] = f[1]; from[i] = f[2]; to[i] = f[3] } }
/^;/ { next }
{
    t = $1; a = $2 < 0 ? -$2 : $2; b = $3 < 0 ? -$3 : $3; if (b > a) a = b
    for (i = 1; i <= n; i++) if (t >= from[i] && t < to[i]) { s[i] += $2 * $2 + $3 * $3; c[i] += 2; if (a > pk[i]) pk[i] = a }
}
END {
    for (i = 1; i <= n; i++) {
        r = c[i] ? sqrt(s[i] / c[i]) : 0
        rd = r > 0 ? 20 * log(r) / log(10) : -120; pd = pk[i] > 0 ? 20 * log(pk[i]) / log(10) : -120
        printf "%s %.1f %.1f\n", name[i], rd, pd
    }
}
