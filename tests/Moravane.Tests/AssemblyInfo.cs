// The engine and the game keep process-wide state, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
