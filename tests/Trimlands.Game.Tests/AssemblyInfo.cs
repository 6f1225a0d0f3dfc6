// The game's singletons and static flags (GameManager.Instance, PlayerController.ShouldControlWork)
// are shared by every scene, as in the game itself: game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
