namespace Stage.Ar;

/// <summary>
/// Where a dataset lives and what its two files are called: the app names them. The folder is the dataset's
/// subfolder under persistent data and streaming assets; the description lists the targets, the data file is the
/// zip of their pictures.
/// </summary>
public sealed record DatasetFiles(string FolderName, string DescriptionFile, string DataFile);
