/// <summary>The developer options' own change notification: which property of which container changed.</summary>
public delegate void DeveloperOptionsPropertyChanged(object sender, string propertyName);
