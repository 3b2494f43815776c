# Reads `sox FILE -t dat -` lines (time, left, right). Prints the peak, full-scale runs and the longest quiet
# gap (5 ms windows under -60 dBFS) between the first and the last sound.
BEGIN { win = 0; n = 0; sumsq = 0; first = -1; last = -1; peak = 0; fs = 0; run = 0; longrun = 0 }
/^;/ { if ($2 == "Sample" && $3 == "Rate") rate = $4; next }
{
    l = $2 < 0 ? -$2 : $2; r = $3 < 0 ? -$3 : $3; a = l > r ? l : r
    if (a > peak) peak = a
    if (a >= 0.9999) { fs++; run++; if (run > longrun) longrun = run } else run = 0
    sumsq += $2 * $2 + $3 * $3; n++
    if (n == size) {
        rms = sqrt(sumsq / (2 * n)); loud[win] = rms > 0.001
        if (loud[win]) { if (first < 0) first = win; last = win }
        win++; n = 0; sumsq = 0
    }
}
END {
    gap = 0; longest = 0; at = 0
    for (w = first; w <= last; w++) {
        if (!loud[w]) { gap++; if (gap > longest) { longest = gap; at = w - gap + 1 } } else gap = 0
    }
    pdb = peak > 0 ? 20 * log(peak) / log(10) : -999
    printf "recording: %.1f s of sound from %.2f s, peak %.2f dBFS, %d full-scale samples (longest run %d), longest gap %d ms at %.2f s\n", \
        (last - first + 1) * size / rate, first * size / rate, pdb, fs, longrun, longest * size * 1000 / rate, at * size / rate
    print pdb, longest * size * 1000 / rate, longrun > "/dev/stderr"
}
