// GameController keeps its single instance in a static field; worlds of tests running side by side would meet there.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
