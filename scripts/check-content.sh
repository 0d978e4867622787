#!/usr/bin/env bash
# Shipped content must be reproducible from the committed sources: rebuild one shipped package (managed code
# only) and one book's voice stream (espeak-ng + oggenc) and compare both byte for byte.
set -eu
cd "$(dirname "$0")/.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
tool=(dotnet run --project tools/Tavelin.Content --)
"${tool[@]}" package characterinfo002.ab --out "$work" >/dev/null
cmp assets/Packages/characterinfo002.ab "$work/characterinfo002.ab"
"${tool[@]}" voices 2 --out "$work/voices" >/dev/null
cmp content/sources/voices/book002.ogg "$work/voices/book002.ogg"
cmp content/sources/voices/book002.tsv "$work/voices/book002.tsv"
echo "content: characterinfo002.ab and the book 2 voice stream rebuild identically"
