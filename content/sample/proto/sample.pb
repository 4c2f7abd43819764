
sample.protosample