using VaultRunner.ContentBuilder;

// Builds assets/Packaged from assets/Sources. Usage: [--sources DIR] [--packaged DIR] [--jobs N] [--no-cache]; the
// folders default to the repository's, the game plays of levels with objects on a clock run N at
// once (default, and 0: one per core), and a level they passed before on the same game and content
// is not played again unless --no-cache is given. A bad source prints "file(line): error: message" (the form build
// tools and editors pick up) and exits with 1, writing nothing.
// "generate FROM TO [--salt N] [--locked] [--force]" writes generated level sources (see
// LevelGenerator) for the numbers FROM to TO that have none yet (--force: replaces them);
// "report" prints the solver's figures and the pack's curve per batch; "stops N" the cells where
// level N's solution stops; "starway N" the three-star way the build plays for level N (its
// "starRoute:" with its waits, else the solver's way clear of the eyes' home cells), as headless --swipes takes it; "stars" rewrites the stars of every level source that breaks the star
// rule (see LevelStars); "community-seed [FILE]" the backend's starting community maps (by default
// its embedded copy, see CommunitySeedFile). An unknown command or option, or a value it does not
// allow, is refused in one line with what it takes (exit 2).
return ContentBuilderProgram.Run(args, Console.Out, Console.Error);
