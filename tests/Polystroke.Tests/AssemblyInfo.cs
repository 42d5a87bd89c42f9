// The engine and the game keep class-wide instances; tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
