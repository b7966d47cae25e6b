// The game publishes singletons and static events, as the scene framework expects; scenes of parallel tests would
// see each other's, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
