// The host and the game keep class-wide registrations; tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
