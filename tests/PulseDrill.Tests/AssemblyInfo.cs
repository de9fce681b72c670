// The settings holder and the platform services are process-wide, as in the app,
// so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
