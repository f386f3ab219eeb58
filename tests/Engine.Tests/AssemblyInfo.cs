// Hook journals are shared by the recorder components, so tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
