#!/usr/bin/perl
# Writes a small PDF to standard output: N pages, each with a coloured band, a frame and its number.
# Pages 1-2 are A4 portrait, 3 is Letter, 4 and later A5 landscape, so page sizes can be told apart.
use strict;
use warnings;
my $pages = shift // 4;
my @sizes = ([595, 842], [595, 842], [612, 792], [595, 420]);
my @objects;    # 1-based object bodies
sub add { push @objects, shift; return scalar @objects; }

my $catalog = add('');          # filled in below
my $pages_id = add('');
my $font = add("<< /Type /Font /Subtype /Type1 /BaseFont /Helvetica-Bold >>");
my @kids;
for my $n (1 .. $pages) {
    my ($w, $h) = @{ $sizes[$n - 1 < $#sizes ? $n - 1 : $#sizes] };
    my @rgb = ([0.85, 0.2, 0.2], [0.2, 0.6, 0.25], [0.2, 0.35, 0.8], [0.9, 0.6, 0.1])[($n - 1) % 4]->@*;
    my $band = $h - 120;
    my $stream = sprintf(
        "%.2f %.2f %.2f rg 0 %d %d 120 re f\n0 0 0 RG 4 w 30 30 %d %d re S\n"
        . "BT /F1 72 Tf 0 0 0 rg %d %d Td (Page %d) Tj ET\nBT /F1 18 Tf %d %d Td (Sample course document) Tj ET\n",
        @rgb, $band, $w, $w - 60, $h - 60, $w / 2 - 140, $h / 2, $n, 60, 60);
    my $content = add(sprintf("<< /Length %d >>\nstream\n%sendstream", length($stream), $stream));
    push @kids, add("<< /Type /Page /Parent $pages_id 0 R /MediaBox [0 0 $w $h] "
        . "/Resources << /Font << /F1 $font 0 R >> >> /Contents $content 0 R >>");
}
$objects[$catalog - 1] = "<< /Type /Catalog /Pages $pages_id 0 R >>";
$objects[$pages_id - 1] = "<< /Type /Pages /Kids [" . join(' ', map {"$_ 0 R"} @kids) . "] /Count $pages >>";

binmode STDOUT;
my $out = "%PDF-1.4\n%\xE2\xE3\xCF\xD3\n";
my @offsets;
for my $i (0 .. $#objects) {
    push @offsets, length($out);
    $out .= ($i + 1) . " 0 obj\n$objects[$i]\nendobj\n";
}
my $xref = length($out);
$out .= "xref\n0 " . (@objects + 1) . "\n0000000000 65535 f \n";
$out .= sprintf("%010d 00000 n \n", $_) for @offsets;
$out .= "trailer\n<< /Size " . (@objects + 1) . " /Root $catalog 0 R >>\nstartxref\n$xref\n%%EOF\n";
print $out;
